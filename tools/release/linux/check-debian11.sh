#!/usr/bin/env bash
# Plays the Linux archive on Debian 11 (glibc 2.31): unpacked into a Debian 11 root
# (debian11-root.sh) and run there with chroot, in a mount namespace of its own, as a player
# without .NET would: `--version` names the version, and `--headless --autoplay 3` plays three
# levels and exits 0. The loader then reads raylib's library in the root (ldd): with
# --raylib-floor it must find every version it asks for; without, what it misses is told.
#
#   tools/release/linux/check-debian11.sh ARCHIVE VERSION [--raylib-floor]
#
# Needs root (chroot, unshare) and a root that debian11-root.sh can make or has made.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
archive=${1:?usage: check-debian11.sh ARCHIVE VERSION [--raylib-floor]}
version=${2:?usage: check-debian11.sh ARCHIVE VERSION [--raylib-floor]}
strict=${3:-}
[ "$(id -u)" = 0 ] || { echo "check-debian11.sh: needs root for chroot" >&2; exit 1; }
root=$("$here/debian11-root.sh")
fail() { echo "debian 11: $*" >&2; exit 1; }

# A folder of this run's own inside the root, gone when it ends.
box=$(mktemp -d "$root/opt/flowerbed-check.XXXXXX")
trap 'rm -rf "$box"' EXIT
tar -C "$box" -xzf "$archive"
game=$(find "$box" -mindepth 2 -maxdepth 2 -name Flowerbed -type f | head -1)
[ -n "$game" ] || fail "the archive holds no Flowerbed"
inside=${game#"$root"}
mkdir -p "$box/home"
home=${box#"$root"}/home

# Each run in its own mount namespace, with /proc mounted there only.
in_root() {
  unshare -m --propagation private sh -c 'mount -t proc proc "$1/proc" && shift && exec chroot "$@"' sh "$root" "$root" \
    /usr/bin/env -i PATH=/usr/bin:/bin HOME="$home" LANG=C.UTF-8 "$@"
}

out=$(in_root "$inside" --version) || fail "--version failed"
[ "$out" = "Flowerbed $version" ] || fail "--version said '$out'"
echo "debian 11: --version: $out"
in_root "$inside" --headless --autoplay 3 --seed 1 > "$box/autoplay.log" 2>&1 || { tail -20 "$box/autoplay.log" >&2; fail "--headless --autoplay 3 did not exit 0"; }
grep -q "Autoplay finished 3 level" "$box/autoplay.log" || { tail -5 "$box/autoplay.log" >&2; fail "autoplay did not play three levels"; }
echo "debian 11: --headless --autoplay 3 played three levels"

missing=$(in_root /usr/bin/ldd "$(dirname "$inside")/libraylib.so" 2>&1 | grep -oE "version \`GLIBC_[0-9.]+' not found" | sort -u | tr '\n' ' ' || true)
if [ -z "$missing" ]; then echo "debian 11: libraylib.so loads"
elif [ "$strict" = --raylib-floor ]; then fail "libraylib.so: $missing"
else echo "debian 11: libraylib.so cannot load there ($missing): it is Raylib-cs's own build; a window needs raylib built by raylib.sh"
fi
