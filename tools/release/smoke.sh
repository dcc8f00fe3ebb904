#!/usr/bin/env bash
# Builds the linux-x64 release archive as a player gets it and plays it where no .NET is found:
# unpacked into a temporary folder and started with an empty PATH (so no `dotnet`), no
# DOTNET_ROOT and a home folder of its own. It checks:
#   - the archive's sum, and the menu entry and AppStream file with their validators;
#   - the Flatpak manifest: no network, its NuGet sources listed with their sums and current;
#   - the AppImage's folder (or the AppImage, where appimagetool packed it) starts the game;
#   - `--version` names the version;
#   - `--headless --autoplay 3` exits 0, its save lands in the XDG data folder and a second run
#     reads it back (the native build keeps the types its JSON files are made of);
#   - no file of a .NET installation is opened or run (strace, where it is installed);
#   - a window under Xvfb saves a screenshot;
#   - install.sh puts the game, entry and icons under a prefix, and uninstall.sh takes them away;
#   - the Linux and Windows archives, built twice, are byte for byte the same, and each holds the
#     licences; the Windows executable is a windowed program whose version resource names it;
#   - no ELF file of the Linux archive needs a glibc newer than GLIBC_FLOOR (2.31), and raylib is
#     stripped; the archive plays on Debian 11 in a chroot (as root, tools/release/linux/check-debian11.sh);
#   - the window's class is the desktop id and it has an icon (xprop);
#   - LANG=zh_CN.UTF-8 starts in Chinese;
#   - without an OpenGL library the start ends with exit code 3 and names the packages (as root,
#     where a mount namespace can hide the library; skipped and said otherwise).
# Needs: xvfb-run, xdotool, xprop, clang (or clang-NN), desktop-file-validate, appstreamcli,
# objdump, python3, and for the Debian 11 root debootstrap; .ci/run installs them.
set -euo pipefail

root=$(cd "$(dirname "$0")/../.." && pwd)
version=0.0.0-smoke
# What the Linux build needs of the C library at most: glibc 2.31 (Debian 11, Ubuntu 20.04). The
# game is linked against a Debian 11 root; raylib meets it when RAYLIB_SOURCE has it rebuilt
# (Raylib-cs's own library asks for 2.35, and is then named, not failed).
floor=${GLIBC_FLOOR:-2.31}
tmp=$(mktemp -d "${TMPDIR:-/tmp}/flowerbed-smoke.XXXXXX")
trap 'rm -rf "$tmp"' EXIT
fail() { echo "smoke: $*" >&2; exit 1; }

OUT="$tmp/out" TARGETS="linux-x64 win-x64" "$root/tools/release/build.sh" "$version"
(cd "$tmp/out" && sha256sum -c --quiet SHA256SUMS) || fail "SHA256SUMS does not match the archives"
OUT="$tmp/out2" TARGETS="linux-x64 win-x64" "$root/tools/release/build.sh" "$version" > /dev/null
cmp -s "$tmp/out/SHA256SUMS" "$tmp/out2/SHA256SUMS" || { diff "$tmp/out/SHA256SUMS" "$tmp/out2/SHA256SUMS" >&2; fail "two builds of the same tree gave different archives"; }
echo "reproducible: two builds gave the same archives"

mkdir -p "$tmp/windows"
python3 -m zipfile -e "$tmp/out/flowerbed-$version-win-x64.zip" "$tmp/windows"
windows="$tmp/windows/flowerbed-$version-win-x64"
for f in LICENSE THIRD-PARTY-NOTICES; do [ -s "$windows/$f" ] || fail "the Windows archive has no $f"; done
pe=$(python3 "$root/tools/release/pe.py" describe "$windows/Flowerbed.exe") || fail "Flowerbed.exe cannot be read"
for want in "subsystem: windows-gui" "OriginalFilename: Flowerbed.exe" "ProductName: Flowerbed" "ProductVersion: $version"; do
  grep -qx "$want" <<< "$pe" || { echo "$pe" >&2; fail "Flowerbed.exe: no '$want'"; }
done
grep -q '^LegalCopyright: Copyright' <<< "$pe" || { echo "$pe" >&2; fail "Flowerbed.exe has no copyright"; }
echo "windows: a windowed program, its version resource names Flowerbed.exe"

mkdir -p "$tmp/unpacked" "$tmp/home" "$tmp/empty-path"
tar -C "$tmp/unpacked" -xzf "$tmp/out/flowerbed-$version-linux-x64.tar.gz"
game="$tmp/unpacked/flowerbed-$version-linux-x64"
id=io.github.flowerbed_game.Flowerbed
for f in LICENSE THIRD-PARTY-NOTICES; do [ -s "$game/$f" ] || fail "the archive has no $f"; done

while IFS= read -r -d '' f; do
  [ "$(head -c 4 "$f" | od -An -c | tr -d ' ')" = "177ELF" ] || continue
  needs=$(objdump -T "$f" | grep -oE 'GLIBC_[0-9]+(\.[0-9]+)*' | sed 's/GLIBC_//' | sort -uV | tail -1)
  echo "glibc: ${f#"$game"/} needs ${needs:-nothing}"
  [ -z "$needs" ] || [ "$(printf '%s\n%s\n' "$needs" "$floor" | sort -V | tail -1)" = "$floor" ] && continue
  if [ "${f#"$game"/}" = libraylib.so ] && [ -z "${RAYLIB_SOURCE:-}" ]; then
    echo "glibc: libraylib.so is Raylib-cs's own build, above the floor $floor: not rebuilt (RAYLIB_SOURCE names no raylib 5.5 source)"
    continue
  fi
  fail "${f#"$game"/} needs glibc $needs, above the floor $floor"
done < <(find "$game" -type f -print0)
# On Debian 11 itself, where this machine can make its root.
if "$root/tools/release/linux/debian11-root.sh" --can; then
  "$root/tools/release/linux/check-debian11.sh" "$tmp/out/flowerbed-$version-linux-x64.tar.gz" "$version" ${RAYLIB_SOURCE:+--raylib-floor}
else
  echo "debian 11: not checked (a Debian 11 root needs root and debootstrap)"
fi
[ -z "$(objdump -h "$game/libraylib.so" | grep -E ' \.(symtab|debug_info) ')" ] || fail "libraylib.so is not stripped"
[ "$(stat -c %a "$game/libraylib.so")" = 755 ] || fail "libraylib.so has mode $(stat -c %a "$game/libraylib.so")"

echo "desktop-file-validate:"
desktop-file-validate "$game/share/applications/$id.desktop" || fail "the menu entry does not validate"
echo "appstreamcli validate:"
appstreamcli validate --no-net "$game/share/metainfo/$id.metainfo.xml" || fail "the AppStream file does not validate"

# The Flatpak manifest (its AppStream file and menu entry are the archive's, validated above).
python3 "$root/tools/release/flatpak/nuget-sources.py" "$tmp/nuget-sources.json" > /dev/null || fail "the Flatpak's NuGet sources could not be listed"
python3 "$root/tools/release/flatpak/check.py" "$tmp/nuget-sources.json" || fail "the Flatpak manifest does not hold"

# The AppImage's folder, from the same build: its AppRun starts the game, its entry validates.
if [ -f "$tmp/out/flowerbed-$version-x86_64.AppDir.tar.gz" ]; then
  mkdir -p "$tmp/appdir"
  tar -C "$tmp/appdir" -xzf "$tmp/out/flowerbed-$version-x86_64.AppDir.tar.gz"
  appdir="$tmp/appdir/flowerbed-$version-x86_64.AppDir"
  desktop-file-validate "$appdir/$id.desktop" || fail "the AppImage's menu entry does not validate"
  [ -s "$appdir/.DirIcon" ] || fail "the AppImage has no icon"
  [ "$("$appdir/AppRun" --version)" = "Flowerbed $version" ] || fail "the AppImage's AppRun does not start the game"
  echo "appimage: the folder starts the game (no appimagetool here to pack it)"
else
  [ -f "$tmp/out/flowerbed-$version-x86_64.AppImage" ] || fail "no AppImage and no AppImage folder"
  [ "$("$tmp/out/flowerbed-$version-x86_64.AppImage" --appimage-extract-and-run --version)" = "Flowerbed $version" ] || fail "the AppImage does not start the game"
  echo "appimage: flowerbed-$version-x86_64.AppImage starts the game"
fi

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

# The first language follows the system's; 开始 is the start button's text.
LANG=zh_CN.UTF-8 play "$game/Flowerbed" --headless --frames 3 --data-dir "$tmp/zh-data" --dump-ui "$tmp/zh.json" > "$tmp/zh.log" 2>&1 \
  || { tail -20 "$tmp/zh.log" >&2; fail "the run under LANG=zh_CN.UTF-8 failed"; }
grep -qiF '"\u5F00\u59CB"' "$tmp/zh.json" || fail "LANG=zh_CN.UTF-8 did not start in Chinese"
echo "language: LANG=zh_CN.UTF-8 starts in Chinese"

# The window, with its class and icon read off the X server while it runs.
cat > "$tmp/props.sh" <<'EOF'
"$@" & pid=$!
for _ in $(seq 1 120); do
  for w in $(xdotool search --pid "$pid" 2>/dev/null); do
    xprop -id "$w" WM_CLASS _NET_WM_ICON 2>/dev/null | grep -q 'Icon (' && { xprop -id "$w" WM_CLASS _NET_WM_ICON | head -2 > "$PROPS"; break 2; }
  done
  sleep 0.25
done
wait "$pid"
EOF
shot="$tmp/window.png"
PROPS="$tmp/props" xvfb-run -a -s "-screen 0 1280x1024x24" bash "$tmp/props.sh" "${bare[@]}" "$game/Flowerbed" --window 540x960 --frames 240 --screenshot "$shot" \
  --data-dir "$tmp/window-data" > "$tmp/window.log" 2>&1 \
  || { tail -20 "$tmp/window.log" >&2; fail "the window run did not exit 0"; }
grep -qF "WM_CLASS(STRING) = \"$id\", \"$id\"" "$tmp/props" 2>/dev/null || { cat "$tmp/props" >&2 2>/dev/null; fail "the window's class is not $id"; }
grep -q 'Icon (64 x 64)' "$tmp/props" || fail "the window has no icon"
echo "window: class $id, with its icon"
[ "$(head -c 8 "$shot" | od -An -tx1 | tr -d ' \n')" = "89504e470d0a1a0a" ] || fail "no PNG screenshot from the window"
[ "$(stat -c %s "$shot")" -gt 20000 ] || fail "the screenshot is nearly empty"
echo "window: screenshot of $(stat -c %s "$shot") bytes"

# A system without OpenGL: the library hidden in a mount namespace of this run alone.
if [ "$(id -u)" = 0 ] && command -v unshare >/dev/null 2>&1 && unshare -m true 2>/dev/null; then
  cat > "$tmp/hide-gl.sh" <<'EOF'
for lib in libGLX.so.0 libGL.so.1 libGL.so; do
  for dir in /lib /usr/lib /lib64 /usr/lib64 /lib/x86_64-linux-gnu /usr/lib/x86_64-linux-gnu; do
    [ -e "$dir/$lib" ] && mount --bind /dev/null "$dir/$lib"
  done
done
exec "$@"
EOF
  set +e
  xvfb-run -a unshare -m bash "$tmp/hide-gl.sh" "${bare[@]}" "$game/Flowerbed" --frames 5 --data-dir "$tmp/nogl-data" > "$tmp/nogl.log" 2>&1
  code=$?
  set -e
  [ "$code" = 3 ] || { tail -5 "$tmp/nogl.log" >&2; fail "without OpenGL the start ended with $code, not 3"; }
  grep -q "libgl1-mesa-dri" "$tmp/nogl.log" || { tail -5 "$tmp/nogl.log" >&2; fail "without OpenGL the message names no package"; }
  echo "no OpenGL: exit code 3, the packages named"
else
  echo "no OpenGL: not checked (needs root and unshare to hide the library)"
fi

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
