#!/usr/bin/env bash
# Kills the headless game with SIGKILL while it plays and saves, then checks after every kill
# that the next start loads the save with no error and no ".bad-" copy, and that the count of
# finished levels (fakeLevel) never goes back.
#   1. KILLS (default 100) kills at random moments of `--autoplay` runs on one data folder.
#   1b. WIN_KILLS (default 20) kills while the won map turns: levels won keep step with fakeLevel.
#   2. One kill at every rename(2) of a three-level run started from a saved game, each on a
#      fresh copy of that folder: strace stops the game on entry to the Nth rename (of a thread:
#      the game's, or the bed journal's), when the new file is flushed beside the old one and not
#      yet renamed over it.
#   3. Flushes the disk refuses (strace makes fsync(2) fail with EIO): with every flush failing a
#      run never says "Game Saved", exits 7 and leaves the save before it as it was, and a
#      recording exits 6; with one flush failing, at FLUSHES (default 24) points spread over a
#      three-level run, the exit code says whether the run's last save went through, no failed
#      save is logged as saved, and the next start loads the save.
#   4. A full disk (a small tmpfs, where the machine lets us mount one): the game plays until the
#      disk is full, the disk is freed, it plays on; then a run that ends on a full disk exits 7.
#      Neither fakeLevel nor the coins ever go back. A recording that fills the disk exits 6. A
#      read-only data folder still keeps a second game out (exit 75). Skipped with a message where
#      no tmpfs can be mounted.
# Needs strace for the second and third checks. Takes about four minutes. Kills while a big map is
# planted, and the bed's journal read back after each: tools/killtest/bigmap.sh.
set -euo pipefail
cd "$(dirname "$0")/../.."

KILLS=${KILLS:-100}
FLUSHES=${FLUSHES:-24}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

command -v strace >/dev/null 2>&1 || { echo "killtest: strace is not installed" >&2; exit 1; }
strace -f -qq -o /dev/null true 2>/dev/null || { echo "killtest: strace cannot trace processes here" >&2; exit 1; }

dotnet build src/Flowerbed -c Release -nologo -v q >/dev/null
DLL=src/Flowerbed/bin/Release/net10.0/Flowerbed.dll
work=$(mktemp -d)
mounts=()
cleanup() {
  for m in "${mounts[@]}"; do umount "$m" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT

fail() { echo "killtest: FAIL: $*" >&2; exit 1; }

# Starts the game on a folder for one frame; prints the fakeLevel it loaded (0 for no save).
loaded_level() {
  local dir=$1 log level
  log=$(timeout 60 dotnet "$DLL" --headless --frames 1 --data-dir "$dir" 2>&1) || fail "a start on $dir failed: $log"
  if grep -q '^\[error\]' <<<"$log"; then fail "a start on $dir logged an error: $log"; fi
  if compgen -G "$dir/SettingsData.json.bad-*" >/dev/null; then fail "a start on $dir set the settings aside: $log"; fi
  level=$(sed -n 's/^Game Loaded: fakeLevel \([0-9]*\),.*/\1/p' <<<"$log")
  if [ -z "$level" ]; then
    grep -q '^No saved game' <<<"$log" || fail "a start on $dir did not say what it loaded: $log"
    level=0
  fi
  echo "$level"
}

# The coins the saved game of a folder holds (as a start loads them).
loaded_coins() {
  local log
  log=$(timeout 60 dotnet "$DLL" --headless --frames 1 --data-dir "$1" 2>&1) || fail "a start on $1 failed: $log"
  sed -n 's/^Game Loaded: .*, coins \([0-9]*\)$/\1/p' <<<"$log"
}

# ---- 1. kills at random moments ----
data="$work/random"
timeout 120 dotnet "$DLL" --headless --autoplay 2 --data-dir "$data" >/dev/null 2>&1 || fail "the first autoplay run failed"
last=$(loaded_level "$data")
first=$last
for ((i = 1; i <= KILLS; i++)); do
  dotnet "$DLL" --headless --autoplay --data-dir "$data" >/dev/null 2>&1 &
  pid=$!
  # Between 0 and 1.5 s: from the runtime's start-up through several levels.
  sleep "$(printf '%d.%03d' $((RANDOM % 2)) $((RANDOM % 1000)))"
  kill -0 "$pid" 2>/dev/null || fail "autoplay ended before its kill (run $i)"
  kill -9 "$pid"
  wait "$pid" 2>/dev/null || true
  level=$(loaded_level "$data")
  [ "$level" -ge "$last" ] || fail "fakeLevel went back from $last to $level after kill $i"
  last=$level
done
[ "$last" -gt "$first" ] || fail "no level was finished in $KILLS killed runs (fakeLevel stayed $last)"
echo "killtest: $KILLS random kills, fakeLevel $first -> $last, every start loaded the save"

# ---- 1b. kills while the won map turns ----
# From the winning planting to the end-of-level window the win is not yet settled: a kill there
# must leave the bed to win again, and the count of levels won must keep step with fakeLevel.
won_count() {
  local log
  log=$(timeout 60 dotnet "$DLL" --headless --frames 1 --data-dir "$1" 2>&1) || fail "a start on $1 failed: $log"
  sed -n 's/^Levels won in all: \([0-9]*\)$/\1/p' <<<"$log"
}
WIN_KILLS=${WIN_KILLS:-20}
data="$work/win"
gap=$(( $(won_count "$data") - $(loaded_level "$data") ))
last=0
for ((i = 1; i <= WIN_KILLS; i++)); do
  dotnet "$DLL" --headless --autoplay --data-dir "$data" >"$work/win.log" 2>&1 &
  pid=$!
  for ((t = 0; t < 3000; t++)); do
    grep -q '^Level won:' "$work/win.log" && break
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.01
  done
  grep -q '^Level won:' "$work/win.log" || fail "no level was won before the kill of win run $i"
  # Within about the time the headless run takes from the win to well past the window.
  sleep "0.$(printf '%03d' $((RANDOM % 250)))"
  kill -9 "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  level=$(loaded_level "$data")
  [ "$level" -ge "$last" ] || fail "fakeLevel went back from $last to $level after win kill $i"
  now=$(( $(won_count "$data") - level ))
  [ "$now" -eq "$gap" ] || fail "levels won and fakeLevel drifted apart by $((now - gap)) after win kill $i"
  last=$level
done
echo "killtest: $WIN_KILLS kills during the win, fakeLevel 0 -> $last, the levels won kept step"

# ---- 2. a kill at every rename ----
base="$work/base"
timeout 120 dotnet "$DLL" --headless --autoplay 5 --data-dir "$base" >/dev/null 2>&1 || fail "the base autoplay run failed"
start=$(loaded_level "$base")
probe="$work/probe"
cp -a "$base" "$probe"
timeout 120 strace -f -qq -o "$work/trace" -e trace=rename,renameat,renameat2 \
  dotnet "$DLL" --headless --autoplay 3 --data-dir "$probe" >/dev/null 2>&1 || fail "the traced autoplay run failed"
call=$(grep -o '\brename[a-z0-9]*(' "$work/trace" | head -n 1 | tr -d '(' || true)
[ -n "$call" ] || fail "the traced run renamed nothing"
# strace counts "when" per thread, and the bed's journal is renamed by a thread of its own: the
# Nth rename of whichever thread reaches its Nth first is killed, up to the most any thread makes.
renames=$(grep "\b$call(" "$work/trace" | awk '{ n[$1]++ } END { m = 0; for (t in n) if (n[t] > m) m = n[t]; print m }')
for ((n = 1; n <= renames; n++)); do
  dir="$work/rename-$n"
  rm -rf "$dir"
  cp -a "$base" "$dir"
  # In the background, so that the shell does not report the kill it was asked for.
  timeout 120 strace -f -qq -o /dev/null -e trace="$call" -e inject="$call":signal=KILL:when="$n" \
    dotnet "$DLL" --headless --autoplay 3 --data-dir "$dir" >/dev/null 2>&1 &
  rc=0
  wait "$!" 2>/dev/null || rc=$?
  [ "$rc" -eq 137 ] || fail "the run meant to be killed at rename $n ended with $rc"
  level=$(loaded_level "$dir")
  [ "$level" -ge "$start" ] || fail "fakeLevel went back from $start to $level after a kill at rename $n"
  rm -rf "$dir"
done
echo "killtest: a kill at each of the $renames renames of a three-level run, every start loaded the save (fakeLevel >= $start)"

# ---- 3. flushes the disk refuses ----
# Every flush failing: each write is refused before its rename, so the save from before stays.
dir="$work/flush-all"
cp -a "$base" "$dir"
rc=0
timeout 120 strace -f -qq -o /dev/null -e trace=fsync -e inject=fsync:error=EIO \
  dotnet "$DLL" --headless --autoplay 3 --data-dir "$dir" >"$work/flush-all.log" 2>&1 || rc=$?
[ "$rc" -eq 7 ] || fail "a run whose every flush failed ended with $rc, not 7: $(tail -n 5 "$work/flush-all.log")"
if grep -q "Game Saved" "$work/flush-all.log"; then fail "a save whose flush failed was logged as saved"; fi
grep -q "could not be flushed to the disk: Input/output error" "$work/flush-all.log" || fail "no failed flush was named: $(tail -n 5 "$work/flush-all.log")"
cmp -s "$base/SettingsData.json" "$dir/SettingsData.json" || fail "a write whose flush failed replaced the save"
level=$(loaded_level "$dir")
[ "$level" -eq "$start" ] || fail "fakeLevel moved from $start to $level over writes that all failed"
if compgen -G "$dir/*.tmp" >/dev/null; then fail "a failed flush left a temporary file: $(ls "$dir")"; fi
rc=0
timeout 120 strace -f -qq -o /dev/null -e trace=fsync -e inject=fsync:error=EIO \
  dotnet "$DLL" --headless --autoplay 1 --record-audio "$work/flush.wav" --data-dir "$work/flush-rec" >"$work/flush-rec.log" 2>&1 || rc=$?
[ "$rc" -eq 6 ] || fail "a recording whose last flush failed ended with $rc, not 6: $(tail -n 5 "$work/flush-rec.log")"
rm -rf "$dir" "$work/flush-rec" "$work/flush.wav"

# One flush failing at a time. The log tells whether the settings file's (or the bed's journal's)
# last write failed: from "Could not write ..." until "... is written again"; no "Game Saved"
# comes between.
probe="$work/flush-probe"
cp -a "$base" "$probe"
timeout 120 strace -f -qq -o "$work/flush-trace" -e trace=fsync \
  dotnet "$DLL" --headless --autoplay 3 --data-dir "$probe" >/dev/null 2>&1 || fail "the traced autoplay run failed"
flushes=$(grep -c '\bfsync(' "$work/flush-trace" || true)
[ "$flushes" -gt 0 ] || fail "the traced run flushed nothing"
step=$(((flushes + FLUSHES - 1) / FLUSHES))
tried=0
named=0
lastfailed=0
for ((n = 1; n <= flushes; n += step)); do
  dir="$work/flush-$n"
  rm -rf "$dir"
  cp -a "$base" "$dir"
  rc=0
  timeout 120 strace -f -qq -o /dev/null -e trace=fsync -e inject=fsync:error=EIO:when="$n" \
    dotnet "$DLL" --headless --autoplay 3 --data-dir "$dir" >"$work/flush.log" 2>&1 || rc=$?
  # The bed's journal is a save too: its last write failing fails the run the same way.
  state=$(awk '/Could not write the settings file/ { f = 1 }
               /The settings file .* is written again/ { f = 0 }
               /Could not write the bed.s journal/ { j = 1 }
               /The bed.s journal .* is written again/ { j = 0 }
               /Game Saved/ && f { lie = 1 }
               END { print (lie ? "lie" : f || j ? "failed" : "saved") }' "$work/flush.log")
  [ "$state" != lie ] || fail "a save whose flush failed (fsync $n) was logged as saved"
  expected=0
  [ "$state" = saved ] || expected=7
  [ "$rc" -eq "$expected" ] || fail "the run with fsync $n failing ended with $rc, not $expected: $(tail -n 5 "$work/flush.log")"
  [ "$rc" -eq 0 ] || lastfailed=$((lastfailed + 1))
  if grep -q "Input/output error" "$work/flush.log"; then named=$((named + 1)); fi
  level=$(loaded_level "$dir")
  [ "$level" -ge "$start" ] || fail "fakeLevel went back from $start to $level after fsync $n failed"
  if compgen -G "$dir/*.tmp" >/dev/null; then fail "fsync $n failing left a temporary file: $(ls "$dir")"; fi
  rm -rf "$dir"
  tried=$((tried + 1))
done
[ "$named" -gt 0 ] || fail "no run named the flush that failed"
echo "killtest: every flush failing exits 7 and keeps the save; one flush failing at $tried of the $flushes fsyncs of a three-level run ($named named it, $lastfailed ended on a failed save with 7), every start loaded the save"

# ---- 4. a full disk, and a read-only data folder ----
disk="$work/disk"
mkdir -p "$disk"
if mount -t tmpfs -o size=2m tmpfs "$disk" 2>/dev/null; then
  mounts+=("$disk")
  cp -a "$base"/. "$disk"/
  start=$(loaded_level "$disk")
  coins=$(loaded_coins "$disk")
  dotnet "$DLL" --headless --autoplay --data-dir "$disk" >"$work/disk.log" 2>&1 &
  pid=$!
  sleep 1
  # Fill the disk to its last byte while the game plays, let it play on the full disk, free it.
  dd if=/dev/zero of="$disk/filler" bs=4k >/dev/null 2>&1 || true
  sleep 2
  rm -f "$disk/filler"
  sleep 2
  kill -0 "$pid" 2>/dev/null || fail "the game ended on the full disk: $(tail -n 5 "$work/disk.log")"
  kill -9 "$pid"
  wait "$pid" 2>/dev/null || true
  grep -q "Could not write the settings file.*No space left on device" "$work/disk.log" || fail "the disk never filled up under the game"
  grep -q "is written again" "$work/disk.log" || fail "no save went through once the disk was freed"
  level=$(loaded_level "$disk")
  [ "$level" -gt "$start" ] || fail "fakeLevel did not move on past $start over the full disk (it is $level)"
  now=$(loaded_coins "$disk")
  [ "$now" -ge "$coins" ] || fail "the coins went back from $coins to $now over the full disk"

  # A run that ends while the disk is full says so with its own exit code and loses nothing saved.
  dd if=/dev/zero of="$disk/filler" bs=4k >/dev/null 2>&1 || true
  rc=0
  timeout 120 dotnet "$DLL" --headless --autoplay 2 --data-dir "$disk" >"$work/full.log" 2>&1 || rc=$?
  [ "$rc" -eq 7 ] || fail "a run whose last save failed ended with $rc, not 7: $(tail -n 5 "$work/full.log")"
  rm -f "$disk/filler"
  again=$(loaded_level "$disk")
  [ "$again" -ge "$level" ] || fail "fakeLevel went back from $level to $again after a run on a full disk"
  echo "killtest: a full disk under play, fakeLevel $start -> $level, coins $coins -> $now; a run ending on a full disk exits 7"

  # A recording that fills the disk ends the run with the recording's own exit code, not a crash.
  rc=0
  timeout 120 dotnet "$DLL" --headless --autoplay 3 --record-audio "$disk/a.wav" --data-dir "$work/rec" >"$work/rec.log" 2>&1 || rc=$?
  [ "$rc" -eq 6 ] || fail "a recording on a full disk ended with $rc, not 6: $(tail -n 5 "$work/rec.log")"
  if compgen -G "$work/rec/crash-*" >/dev/null; then fail "a recording on a full disk left a crash report"; fi
  rm -f "$disk/a.wav"
  echo "killtest: a recording that fills the disk exits 6"

  # A read-only data folder: the first game holds it, a second one is kept out.
  mount -o remount,ro "$disk" || fail "the tmpfs could not be made read-only"
  dotnet "$DLL" --headless --autoplay --data-dir "$disk" >"$work/ro.log" 2>&1 &
  pid=$!
  sleep 2
  rc=0
  timeout 60 dotnet "$DLL" --headless --frames 1 --data-dir "$disk" >/dev/null 2>&1 || rc=$?
  kill -9 "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  [ "$rc" -eq 75 ] || fail "a second game on a read-only data folder ended with $rc, not 75"
  echo "killtest: a read-only data folder keeps a second game out"
else
  echo "killtest: skipped the full-disk and read-only rounds: no tmpfs can be mounted here (needs root)"
fi
