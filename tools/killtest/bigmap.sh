#!/usr/bin/env bash
# Kills the headless game with SIGKILL while autoplay plants a big map (a grid of SIDE x SIDE
# squares, default 44 x 44 = 1,936 areas, within the level files' cap), then checks after every
# kill that the next start reads the bed's journal whole: every record on the disk is replayed
# (none cut or damaged), the bed never loses an area planted before, the last step on the disk is
# one of the killed run's last plantings (the plantings after it, queued and not yet flushed when
# the kill came, are the only ones lost; their count is printed), and no error is logged. A last
# run plays the map to its end from the kept bed.
#   KILLS (default 8) kills: every other one once the run has planted up to 150 new areas, the
#   others at a random moment between MIN and MAX seconds (default 1-10) after the start.
# Takes about five minutes.
set -euo pipefail
cd "$(dirname "$0")/../.."

KILLS=${KILLS:-8}
SIDE=${SIDE:-44}
MIN=${MIN:-1}
MAX=${MAX:-10}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build src/Flowerbed -c Release -nologo -v q >/dev/null
DLL=src/Flowerbed/bin/Release/net10.0/Flowerbed.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
fail() { echo "killtest bigmap: FAIL: $*" >&2; exit 1; }

# The map: squares sharing their corners with their neighbours.
mkdir -p "$work/levels"
awk -v n="$SIDE" 'BEGIN {
  step = 9.0 / n; printf "{\"uid\":\"big_grid\",\"paletteSize\":4,\"borders\":[],\"areas\":["
  for (z = 0; z < n; z++) for (x = 0; x < n; x++) {
    x0 = -4.5 + x * step; z0 = -4.5 + z * step; x1 = x0 + step; z1 = z0 + step
    printf "%s[[%.2f,0,%.2f],[%.2f,0,%.2f],[%.2f,0,%.2f],[%.2f,0,%.2f]]", (x + z > 0 ? "," : ""), x0, z0, x1, z0, x1, z1, x0, z1
  }
  printf "]}\n" }' >"$work/levels/level_001.json"
data="$work/data"
kinds="NoFlower LilyWhite LilyYellow LilyRed LilyPurple LilyBlue BellFlowerWhite BellFlowerYellow BellFlowerRed BellFlowerPurple BellFlowerBlue HyacinthWhite HyacinthYellow HyacinthRed HyacinthPurple HyacinthBlue"

# A start of one frame: prints "planted steps records" of the kept bed it read (0 0 0 for none).
read_bed() {
  local log
  log=$(timeout 120 dotnet "$DLL" --headless --frames 1 --levels "$work/levels" --data-dir "$data" 2>&1) || fail "a start failed: $log"
  if grep -q '^\[error\]' <<<"$log"; then fail "a start logged an error: $log"; fi
  if grep -q 'journal of the bed .* is damaged\|cannot be used' <<<"$log"; then fail "a start found the journal damaged: $(grep journal <<<"$log")"; fi
  sed -n 's/^The kept bed level: is read: \([0-9]*\) planted areas, \([0-9]*\) steps, \([0-9]*\) records.*/\1 \2 \3/p' <<<"$log" | grep . || echo "0 0 0"
}

last_planted=0
lags=()
for ((i = 1; i <= KILLS; i++)); do
  dotnet "$DLL" --headless --autoplay 1 --levels "$work/levels" --data-dir "$data" >"$work/run.log" 2>&1 &
  pid=$!
  if ((i % 2 == 1)); then
    # While it plants: once it has dragged past the kept bed (a restored bed's areas are dragged
    # again first, changing nothing) and planted up to 150 new areas.
    want=$((last_planted + 1 + RANDOM % 150))
    for ((t = 0; t < 6000; t++)); do
      [ "$(grep -c ' planted on Area (' "$work/run.log" || true)" -ge "$want" ] && break
      kill -0 "$pid" 2>/dev/null || break
      sleep 0.02
    done
  else
    # Anywhere from the start-up (the journal written whole as play begins) on.
    sleep "$((MIN + RANDOM % (MAX - MIN + 1))).$((RANDOM % 10))"
  fi
  kill -0 "$pid" 2>/dev/null || fail "autoplay ended before its kill (run $i): $(tail -n 3 "$work/run.log")"
  kill -9 "$pid"
  wait "$pid" 2>/dev/null || true
  journal=$(ls "$data"/beds/level-*.journal 2>/dev/null | head -n 1)
  [ -n "$journal" ] || fail "no journal after kill $i"
  on_disk=$(($(wc -l <"$journal") - 1))
  read -r planted steps records <<<"$(read_bed)"
  [ "$records" -eq "$on_disk" ] || fail "kill $i: the start replayed $records of the $on_disk records on the disk"
  [ "$planted" -ge "$last_planted" ] || fail "kill $i: the bed went back from $last_planted to $planted planted areas"
  # The last step on the disk among the killed run's plantings, counted from the end.
  lag=0
  if [ "$on_disk" -gt 0 ]; then
    last=$(tail -n 1 "$journal" | sed -n 's/^[0-9a-f]\{8\} \[\([0-9]*\),[0-9]*,\([0-9]*\)\]$/\1 \2/p')
    [ -n "$last" ] || fail "kill $i: the journal's last line is not a step: $(tail -n 1 "$journal")"
    read -r area kind <<<"$last"
    name=$(awk -v k="$kind" '{ print $(k + 1) }' <<<"$kinds")
    lag=$(grep ' planted on Area (' "$work/run.log" | tac | grep -n -m 1 -F "$name planted on Area ($area)" | cut -d: -f1 || true)
    [ -n "$lag" ] || fail "kill $i: the journal's last step ($name on Area ($area)) is not one the killed run planted"
    lag=$((lag - 1))
  fi
  lags+=("$lag")
  echo "killtest bigmap: kill $i: $planted of $((SIDE * SIDE)) areas back, $steps steps, $records records replayed, $lag planting(s) after the last flushed step"
  last_planted=$planted
done
[ "$last_planted" -gt 0 ] || fail "nothing was planted in $KILLS killed runs"

# The map played to its end from the kept bed.
timeout 600 dotnet "$DLL" --headless --autoplay 1 --levels "$work/levels" --data-dir "$data" >"$work/run.log" 2>&1 || fail "the last run failed: $(tail -n 5 "$work/run.log")"
if grep -q '^\[error\]' "$work/run.log"; then fail "the last run logged an error: $(grep '^\[error\]' "$work/run.log")"; fi
grep -q 'The bed of [0-9]* planted areas is back' "$work/run.log" || fail "the last run did not bring the bed back"
level=$(timeout 120 dotnet "$DLL" --headless --frames 1 --levels "$work/levels" --data-dir "$data" 2>&1 | sed -n 's/^Game Loaded: fakeLevel \([0-9]*\),.*/\1/p')
[ "$level" = 1 ] || fail "the map was not won after the kills (fakeLevel $level)"
echo "killtest bigmap: $KILLS kills while planting $((SIDE * SIDE)) areas, every record on the disk came back; plantings after the last flushed step at each kill: ${lags[*]}"
