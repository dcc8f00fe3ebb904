#!/bin/sh
# Removes what install.sh put under PREFIX (~/.local unless given):
#   ./uninstall.sh [--prefix DIR]      (or PREFIX=DIR ./uninstall.sh)
# The saved games, screenshots and crash reports ($XDG_DATA_HOME/flowerbed,
# $XDG_STATE_HOME/flowerbed) are the player's and are left where they are.
set -eu
ID=io.github.flowerbed_game.Flowerbed
prefix=${PREFIX:-"$HOME/.local"}
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "uninstall.sh: --prefix needs a folder" >&2; exit 1; }; prefix=$2; shift 2 ;;
    --prefix=*) prefix=${1#--prefix=}; shift ;;
    -h|--help) sed -n '2,6p' "$0"; exit 0 ;;
    *) echo "uninstall.sh: unknown option '$1' (see --help)" >&2; exit 1 ;;
  esac
done
case "$prefix" in
  /*) ;;
  *) echo "uninstall.sh: the prefix must be an absolute path, not '$prefix'" >&2; exit 1 ;;
esac
app="$prefix/lib/flowerbed"
# Only the command that points into this installation is removed.
if [ -L "$prefix/bin/flowerbed" ] && [ "$(readlink "$prefix/bin/flowerbed")" = "$app/Flowerbed" ]; then
  rm -f "$prefix/bin/flowerbed"
fi
rm -f "$prefix/share/applications/$ID.desktop" "$prefix/share/metainfo/$ID.metainfo.xml"
for icon in "$prefix"/share/icons/hicolor/*/apps/"$ID".png "$prefix/share/icons/hicolor/scalable/apps/$ID.svg"; do
  rm -f "$icon"
done
rm -rf "$app"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" || true
echo "Flowerbed is removed from $prefix; the saved games are kept"
