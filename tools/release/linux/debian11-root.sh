#!/usr/bin/env bash
# Makes a Debian 11 (bullseye, glibc 2.31) root with debootstrap, for two uses: the Linux build
# links the game against its C library (the oldest glibc the game supports), and
# check-debian11.sh plays the built archive inside it with chroot.
#
#   tools/release/linux/debian11-root.sh [FOLDER]     prints the root's path when it is ready
#   tools/release/linux/debian11-root.sh --can        exits 0 where a root can be made here
#
# FOLDER defaults to $DEBIAN11_ROOT, else $TMPDIR/flowerbed-debian11. A root made once is kept
# (a stamp names the packages it was made with) and reused; a root with another package list
# is made again. Needs root and debootstrap (apt-get install debootstrap); debootstrap checks
# every package against the Debian archive keyring.
set -euo pipefail

suite=bullseye
mirror=${DEBIAN_MIRROR:-http://deb.debian.org/debian}
keyring=/usr/share/keyrings/debian-archive-keyring.gpg
# The C library and compiler runtime to link against, the window's libraries and their headers
# (raylib's build compiles against them), and Mesa, so the root can open a window too.
packages=libc6-dev,libgcc-10-dev,libx11-dev,libxrandr-dev,libxinerama-dev,libxcursor-dev,libxi-dev,libgl-dev,libx11-6,libgl1,libgl1-mesa-dri

can() { [ "$(id -u)" = 0 ] && command -v debootstrap >/dev/null 2>&1 && [ -r "$keyring" ]; }
if [ "${1:-}" = --can ]; then can; exit; fi

root=${1:-${DEBIAN11_ROOT:-${TMPDIR:-/tmp}/flowerbed-debian11}}
case "$root" in /*) ;; *) echo "debian11-root.sh: the folder must be an absolute path" >&2; exit 1 ;; esac
stamp="$root/.flowerbed-root"
want="$suite $packages"
if [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$want" ]; then echo "$root"; exit 0; fi
can || { echo "debian11-root.sh: making a Debian 11 root needs root, debootstrap and $keyring" >&2; exit 1; }

mkdir -p "$(dirname "$root")"
exec 8> "$root.lock"
if command -v flock >/dev/null 2>&1; then flock 8; fi
# Another build may have made it while this one waited.
if [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$want" ]; then echo "$root"; exit 0; fi
rm -rf "$root"
echo "debian11-root.sh: debootstrap $suite into $root" >&2
debootstrap --variant=minbase --keyring="$keyring" --include="$packages" "$suite" "$root" "$mirror" > "$root.log" 2>&1 \
  || { tail -20 "$root.log" >&2; echo "debian11-root.sh: debootstrap failed (log: $root.log)" >&2; exit 1; }
# The linker reads the root from outside: its links to absolute paths (/lib64/ld-linux-x86-64.so.2
# -> /lib/x86_64-linux-gnu/...) would name the build machine's files, so they are made relative.
python3 - "$root" <<'EOF'
import os, sys
root = os.path.realpath(sys.argv[1])
for top in ("usr/lib", "usr/lib64"):
    for folder, dirs, files in os.walk(os.path.join(root, top)):
        for name in files + dirs:
            path = os.path.join(folder, name)
            if os.path.islink(path) and os.readlink(path).startswith("/"):
                target = os.path.join(root, os.readlink(path).lstrip("/"))
                os.unlink(path)
                os.symlink(os.path.relpath(target, folder), path)
EOF
ldd_version=$(chroot "$root" /usr/bin/ldd --version | head -1)
case "$ldd_version" in *2.31*) ;; *) echo "debian11-root.sh: the root's C library is not glibc 2.31 ($ldd_version)" >&2; exit 1 ;; esac
echo "$want" > "$stamp"
echo "$root"
