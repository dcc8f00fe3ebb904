#!/bin/sh
# Installs Flowerbed from this unpacked archive for the current user: the game into
# PREFIX/lib/flowerbed, a `flowerbed` command into PREFIX/bin, and its menu entry, icons and
# AppStream metadata under PREFIX/share. PREFIX is ~/.local unless given:
#   ./install.sh [--prefix DIR]      (or PREFIX=DIR ./install.sh)
# Installing again replaces the game and keeps the saved games, which live elsewhere
# ($XDG_DATA_HOME/flowerbed).
set -eu
ID=io.github.flowerbed_game.Flowerbed
prefix=${PREFIX:-"$HOME/.local"}
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "install.sh: --prefix needs a folder" >&2; exit 1; }; prefix=$2; shift 2 ;;
    --prefix=*) prefix=${1#--prefix=}; shift ;;
    -h|--help) sed -n '2,8p' "$0"; exit 0 ;;
    *) echo "install.sh: unknown option '$1' (see --help)" >&2; exit 1 ;;
  esac
done
case "$prefix" in
  /*) ;;
  *) echo "install.sh: the prefix must be an absolute path, not '$prefix'" >&2; exit 1 ;;
esac
# The path goes into the menu entry's Exec line, whose quoting cannot carry these characters.
case "$prefix" in
  *[\"\`\$\\%\|\&]*|*"
"*) echo "install.sh: the prefix '$prefix' holds a character a menu entry cannot carry" >&2; exit 1 ;;
esac
here=$(cd "$(dirname "$0")" && pwd)
for f in Flowerbed libraylib.so content "share/applications/$ID.desktop"; do
  [ -e "$here/$f" ] || { echo "install.sh: $here/$f is missing; run it from the unpacked archive" >&2; exit 1; }
done

app="$prefix/lib/flowerbed"
mkdir -p "$prefix/lib" "$prefix/bin" "$prefix/share/applications" "$prefix/share/metainfo" "$prefix/share/icons"
# Copied beside the old copy first, then swapped in, so a failed copy leaves the old game.
rm -rf "$app.new"
mkdir "$app.new"
cp -R "$here/Flowerbed" "$here/libraylib.so" "$here/content" "$app.new/"
cp "$here/uninstall.sh" "$app.new/uninstall.sh"
for f in LICENSE THIRD-PARTY-NOTICES; do
  if [ -e "$here/$f" ]; then cp "$here/$f" "$app.new/"; fi
done
rm -rf "$app"
mv "$app.new" "$app"
ln -sfn "$app/Flowerbed" "$prefix/bin/flowerbed"

sed "s|^Exec=.*|Exec=\"$app/Flowerbed\"|" "$here/share/applications/$ID.desktop" > "$prefix/share/applications/$ID.desktop"
cp "$here/share/metainfo/$ID.metainfo.xml" "$prefix/share/metainfo/"
cp -R "$here/share/icons/hicolor" "$prefix/share/icons/"

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" || true
echo "Flowerbed is installed in $app; start it from the menu or with $prefix/bin/flowerbed"
case ":$PATH:" in
  *":$prefix/bin:"*) ;;
  *) echo "($prefix/bin is not on PATH: the menu entry still starts it)" ;;
esac
