#!/usr/bin/env bash
# Builds the linux-x64 release archive as a player gets it and plays it where no .NET is found:
# unpacked into a temporary folder and started with an empty PATH (so no `dotnet`), no
# DOTNET_ROOT and a home folder of its own. It checks:
#   - the archive's sum, and the menu entry and AppStream file with their validators;
#   - `--version` names the version;
#   - `--headless --autoplay 3` exits 0, its save lands in the XDG data folder and a second run
#     reads it back (the native build keeps the types its JSON files are made of);
#   - no file of a .NET installation is opened or run (strace, where it is installed);
#   - a window under Xvfb saves a screenshot;
#   - install.sh puts the game, entry and icons under a prefix, and uninstall.sh takes them away.
# Needs: xvfb-run, clang (or clang-NN), desktop-file-validate, appstreamcli; .ci/run installs them.
set -euo pipefail

root=$(cd "$(dirname "$0")/../.." && pwd)
version=0.0.0-smoke
tmp=$(mktemp -d "${TMPDIR:-/tmp}/flowerbed-smoke.XXXXXX")
trap 'rm -rf "$tmp"' EXIT
fail() { echo "smoke: $*" >&2; exit 1; }

OUT="$tmp/out" TARGETS=linux-x64 "$root/tools/release/build.sh" "$version"
(cd "$tmp/out" && sha256sum -c --quiet SHA256SUMS) || fail "SHA256SUMS does not match the archive"

mkdir -p "$tmp/unpacked" "$tmp/home" "$tmp/empty-path"
tar -C "$tmp/unpacked" -xzf "$tmp/out/flowerbed-$version-linux-x64.tar.gz"
game="$tmp/unpacked/flowerbed-$version-linux-x64"
id=io.github.flowerbed_game.Flowerbed
for f in LICENSE THIRD-PARTY-NOTICES; do [ -s "$game/$f" ] || fail "the archive has no $f"; done

echo "desktop-file-validate:"
desktop-file-validate "$game/share/applications/$id.desktop" || fail "the menu entry does not validate"
echo "appstreamcli validate:"
appstreamcli validate --no-net "$game/share/metainfo/$id.metainfo.xml" || fail "the AppStream file does not validate"

# The game as a player without .NET starts it: nothing on PATH, no .NET variables, its own home.
bare=(env -u DOTNET_ROOT -u DOTNET_ROOT_X64 -u DOTNET_HOST_PATH -u XDG_DATA_HOME -u XDG_STATE_HOME
      PATH="$tmp/empty-path" HOME="$tmp/home")
play() { "${bare[@]}" "$@"; }
if PATH="$tmp/empty-path" command -v dotnet >/dev/null 2>&1; then fail "dotnet is still on the test's PATH"; fi

out=$(play "$game/Flowerbed" --version) || fail "--version failed"
[ "$out" = "Flowerbed $version" ] || fail "--version said '$out', not 'Flowerbed $version'"
echo "--version: $out"

trace=()
if command -v strace >/dev/null 2>&1; then trace=("$(command -v strace)" -f -qq -e trace=openat,execve -o "$tmp/trace"); fi
play "${trace[@]}" "$game/Flowerbed" --headless --autoplay 3 --seed 1 > "$tmp/autoplay.log" 2>&1 \
  || { tail -20 "$tmp/autoplay.log" >&2; fail "--headless --autoplay 3 did not exit 0"; }
if [ ${#trace[@]} -gt 0 ] && grep -E 'dotnet|libcoreclr|libhostfxr|System\.Private\.CoreLib' "$tmp/trace" | grep -v ENOENT | grep -q .; then
  grep -E 'dotnet|libcoreclr|libhostfxr|System\.Private\.CoreLib' "$tmp/trace" | head -5 >&2
  fail "the game reached for a .NET installation"
fi
save="$tmp/home/.local/share/flowerbed/SettingsData.json"
[ -f "$save" ] || fail "no save in the XDG data folder ($save)"
grep -q '\\"currentLevel\\":3' "$save" || { cat "$save" >&2; fail "the save does not hold the three levels played"; }
play "$game/Flowerbed" --headless --frames 5 > "$tmp/second.log" 2>&1 || fail "a second run failed"
grep -q "currentLevel 3" "$tmp/second.log" || { cat "$tmp/second.log" >&2; fail "a second run did not read the save back"; }
echo "autoplay: 3 levels played, saved and read back"

shot="$tmp/window.png"
xvfb-run -a -s "-screen 0 1280x1024x24" "${bare[@]}" "$game/Flowerbed" --window 540x960 --frames 60 --screenshot "$shot" \
  --data-dir "$tmp/window-data" > "$tmp/window.log" 2>&1 \
  || { tail -20 "$tmp/window.log" >&2; fail "the window run did not exit 0"; }
[ "$(head -c 8 "$shot" | od -An -tx1 | tr -d ' \n')" = "89504e470d0a1a0a" ] || fail "no PNG screenshot from the window"
[ "$(stat -c %s "$shot")" -gt 20000 ] || fail "the screenshot is nearly empty"
echo "window: screenshot of $(stat -c %s "$shot") bytes"

prefix="$tmp/prefix"
PREFIX="$prefix" "$game/install.sh" > /dev/null
for f in lib/flowerbed/Flowerbed lib/flowerbed/THIRD-PARTY-NOTICES bin/flowerbed "share/applications/$id.desktop" "share/metainfo/$id.metainfo.xml" \
         "share/icons/hicolor/256x256/apps/$id.png" "share/icons/hicolor/16x16/apps/$id.png" "share/icons/hicolor/scalable/apps/$id.svg"; do
  [ -e "$prefix/$f" ] || fail "install.sh did not put $f under the prefix"
done
grep -qx "Exec=\"$prefix/lib/flowerbed/Flowerbed\"" "$prefix/share/applications/$id.desktop" || fail "the installed entry does not start the installed game"
desktop-file-validate "$prefix/share/applications/$id.desktop" || fail "the installed menu entry does not validate"
[ "$(play "$prefix/bin/flowerbed" --version)" = "Flowerbed $version" ] || fail "the installed command does not run"
PREFIX="$prefix" "$prefix/lib/flowerbed/uninstall.sh" > /dev/null
left=$(find "$prefix" \( -type f -o -type l \) ! -name '*.cache')
[ -z "$left" ] || fail "uninstall.sh left: $left"
echo "install.sh / uninstall.sh: in and out of $prefix"

echo "smoke: the linux-x64 archive plays without .NET ($(du -h "$tmp/out/flowerbed-$version-linux-x64.tar.gz" | cut -f1))"
