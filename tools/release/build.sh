#!/usr/bin/env bash
# Builds the release archives of Flowerbed: self-contained builds that need no .NET installed,
# each with the raylib native library Raylib-cs ships for its platform and the content folder.
#
#   tools/release/build.sh [VERSION]
#
# VERSION defaults to `git describe --tags --always --dirty`; it is what the about window and
# `--version` show. Environment: OUT (default out/release), TARGETS (default all four),
# SOURCE_DATE_EPOCH (the time stamp of every archived file and the release date in the AppStream
# file; default the last commit's time), BUILD_DIR (default $TMPDIR/flowerbed-build).
#
#   linux-x64   native code (NativeAOT, compiled ahead of time by the ILCompiler with clang),
#               flowerbed-VERSION-linux-x64.tar.gz with install.sh / uninstall.sh, the menu
#               entry, the icons and the AppStream metadata; and its AppDir as
#               flowerbed-VERSION-x86_64.AppImage where appimagetool is installed (else the
#               AppDir as flowerbed-VERSION-x86_64.AppDir.tar.gz)
#
# The Linux build runs on glibc 2.31 and later (Debian 11, Ubuntu 20.04). NativeAOT links with
# the build machine's C library, so the game is linked against a Debian 11 root's glibc 2.31
# instead (the ILCompiler's SysRoot, clang's --sysroot; tools/release/linux/debian11-root.sh makes
# the root where root and debootstrap are at hand, or LINUX_SYSROOT names one). raylib, which
# Raylib-cs ships built for glibc 2.35, is compiled for 2.31 from its release source by
# tools/release/linux/raylib.sh when RAYLIB_SOURCE names raylib 5.5's release tarball; without it
# the archive carries Raylib-cs's own library and says so.
#   win-x64     flowerbed-VERSION-win-x64.zip: Flowerbed.exe with the game's icon
#   osx-x64     flowerbed-VERSION-osx-x64.tar.gz: Flowerbed.app
#   osx-arm64   flowerbed-VERSION-osx-arm64.tar.gz: Flowerbed.app
#
# NativeAOT links with the target's own toolchain, which a Linux machine has only for Linux, so
# the Windows and macOS builds are self-contained, trimmed single-file executables whose
# assemblies are compiled ahead of time as ReadyToRun code instead (the runtime is inside, and
# the game's code needs no JIT at start).
# The macOS executables are not signed (the system asks once before the first start); the
# bundle's LSMinimumSystemVersion is the highest minimum of the binaries inside (tools/release/macho.py).
# The Windows executable is a windowed program (no console window behind the game), and its
# version resource names Flowerbed.exe as its file (tools/release/pe.py).
#
# The sources are copied (tracked and new files, nothing ignored) into a fresh folder and built
# there, so every build starts from an empty obj and leaves the working tree alone. The folder is
# always the same one (the compilers write its path into the binaries), held by a lock while a
# build uses it; with the archives' files sorted, owned by root and stamped SOURCE_DATE_EPOCH,
# two builds of one commit give the same bytes.
# Each archive holds LICENSE and THIRD-PARTY-NOTICES at its top; SHA256SUMS beside the archives
# lists their SHA-256 sums.
set -euo pipefail

root=$(cd "$(dirname "$0")/../.." && pwd)
version=${1:-$(git -C "$root" describe --tags --always --dirty 2>/dev/null || echo 0.0.0-dev)}
version=${version#v}
if ! [[ $version =~ ^[0-9A-Za-z][0-9A-Za-z.+_-]*$ ]]; then
  echo "build.sh: '$version' is not a version (letters, digits, '.', '+', '_' and '-' only)" >&2
  exit 1
fi
# The assembly version takes numbers only: the version's dotted numbers before any '-' or '+'
# suffix (1.2.0-rc1 gives 1.2.0), else 0.0.0 (a bare commit name from git describe, say).
numeric=0.0.0
if [[ $version =~ ^([0-9]+(\.[0-9]+){0,3})([-+].*)?$ ]]; then numeric=${BASH_REMATCH[1]}; fi
targets=${TARGETS:-linux-x64 win-x64 osx-x64 osx-arm64}
out=${OUT:-$root/out/release}
id=io.github.flowerbed_game.Flowerbed
release="$root/tools/release"

epoch=${SOURCE_DATE_EPOCH:-$(git -C "$root" log -1 --format=%ct 2>/dev/null || echo 0)}
if ! [[ $epoch =~ ^[0-9]{1,12}$ ]]; then
  echo "build.sh: SOURCE_DATE_EPOCH '$epoch' is not a count of seconds" >&2
  exit 1
fi
export SOURCE_DATE_EPOCH=$epoch
mkdir -p "$out"
out=$(cd "$out" && pwd)

work=${BUILD_DIR:-${TMPDIR:-/tmp}/flowerbed-build}
case "$work" in /*) ;; *) echo "build.sh: BUILD_DIR must be an absolute path" >&2; exit 1 ;; esac
mkdir -p "$(dirname "$work")"
# One build at a time in the folder; a second waits for the first.
exec 9> "$work.lock"
if command -v flock >/dev/null 2>&1; then flock 9; fi
rm -rf "$work"
mkdir -p "$work"
trap 'rm -rf "$work"' EXIT

echo "Flowerbed $version: copying the sources into $work/src"
mkdir -p "$work/src"
(cd "$root" && git ls-files -z --cached --others --exclude-standard | while IFS= read -r -d '' f; do [ -e "$f" ] && printf '%s\0' "$f"; done | tar -cf - --null -T -) | tar -xf - -C "$work/src"
src="$work/src"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
icons="$work/icons"
dotnet run -c Release --project "$src/tools/release/IconTool" -- "$icons" "$id" >/dev/null

# The game references no ASP.NET Core or desktop framework: their runtime packs are not fetched.
common=(-c Release --self-contained true -p:Version="$numeric" -p:InformationalVersion="$version"
        -p:IncludeSourceRevisionInInformationalVersion=false -p:DebugType=none -nologo
        -p:DisableTransitiveFrameworkReferenceDownloads=true -p:Deterministic=true)

# Windows and macOS: one trimmed executable of ReadyToRun code (the trimmer keeps the game's
# assemblies whole, as the native build does; see Flowerbed.csproj).
single=(-p:PublishSingleFile=true -p:PublishReadyToRun=true -p:PublishTrimmed=true)

# The C compiler and linker NativeAOT drives: clang, else a versioned clang-NN.
native_linker() {
  if command -v clang >/dev/null 2>&1; then echo clang; return; fi
  local c
  for c in $(compgen -c clang- | grep -E '^clang-[0-9]+$' | sort -t- -k2 -n -r | uniq); do
    echo "$c"; return
  done
  echo "build.sh: NativeAOT needs clang (apt-get install clang)" >&2
  return 1
}

publish() { # RID FOLDER EXTRA...
  local rid=$1 dir=$2
  shift 2
  echo "Publishing $rid"
  dotnet publish "$src/src/Flowerbed/Flowerbed.csproj" -r "$rid" "${common[@]}" -o "$dir" "$@" > "$work/publish-$rid.log" 2>&1 \
    || { cat "$work/publish-$rid.log" >&2; echo "build.sh: the $rid build failed" >&2; return 1; }
  if grep -qE ': warning [A-Z]+[0-9]+' "$work/publish-$rid.log"; then
    grep -E ': warning [A-Z]+[0-9]+' "$work/publish-$rid.log" | sort -u >&2
    echo "build.sh: the $rid build has warnings" >&2
    return 1
  fi
  rm -f "$dir"/*.pdb "$dir"/*.dbg
}

# The Debian 11 root the Linux build links against (none: the build machine's C library).
linux_sysroot() {
  if [ -n "${LINUX_SYSROOT:-}" ]; then echo "$LINUX_SYSROOT"; return; fi
  if "$release/linux/debian11-root.sh" --can; then "$release/linux/debian11-root.sh"; return; fi
  echo "build.sh: no Debian 11 root (needs root and debootstrap, or LINUX_SYSROOT): the Linux build needs this machine's glibc" >&2
}

# Every archive carries the game's licence and the notices of what it ships, at its top.
notices() { cp "$src/LICENSE" "$src/THIRD-PARTY-NOTICES" "$1/"; }

# Files readable by all and writable by their owner, programs and folders executable by all.
normalise_modes() { chmod -R u+rw,go-w,a+rX "$1"; }

# A tar.gz that depends only on the files: sorted, owned by root, stamped SOURCE_DATE_EPOCH, and
# a gzip header without the name and time.
reproducible_tar() { # FOLDER NAME ARCHIVE
  normalise_modes "$1/$2"
  tar -C "$1" --sort=name --mtime="@$SOURCE_DATE_EPOCH" --owner=0 --group=0 --numeric-owner --format=gnu \
      -cf - "$2" | gzip -n -9 > "$3"
}

# The AppImage's folder made from the Linux build: the game under usr/lib/flowerbed, AppRun that
# starts it, the menu entry and icon at the top as appimagetool wants them. Packed by appimagetool
# where it is installed; else the folder itself is archived (appimagetool can pack it later).
appimage() { # STAGE NAME
  local stage=$1 name=$2 appdir="$work/appdir/$2.AppDir"
  rm -rf "$work/appdir" && mkdir -p "$appdir/usr/lib/flowerbed" "$appdir/usr/bin"
  cp -R "$stage/Flowerbed" "$stage/libraylib.so" "$stage/content" "$stage/LICENSE" "$stage/THIRD-PARTY-NOTICES" "$appdir/usr/lib/flowerbed/"
  cp -R "$stage/share" "$appdir/usr/share"
  ln -s ../lib/flowerbed/Flowerbed "$appdir/usr/bin/flowerbed"
  cp "$stage/share/applications/$id.desktop" "$appdir/$id.desktop"
  cp "$stage/share/icons/hicolor/256x256/apps/$id.png" "$appdir/$id.png"
  ln -s "$id.png" "$appdir/.DirIcon"
  install -m 755 "$release/linux/AppRun" "$appdir/AppRun"
  if command -v appimagetool >/dev/null 2>&1; then
    normalise_modes "$appdir"
    ARCH=x86_64 appimagetool --no-appstream "$appdir" "$out/$name.AppImage" > "$work/appimagetool.log" 2>&1 \
      || { cat "$work/appimagetool.log" >&2; echo "build.sh: appimagetool failed" >&2; return 1; }
    archives+=("$name.AppImage")
  else
    echo "build.sh: no appimagetool: the AppImage's folder is archived as $name.AppDir.tar.gz" >&2
    reproducible_tar "$work/appdir" "$name.AppDir" "$out/$name.AppDir.tar.gz"
    archives+=("$name.AppDir.tar.gz")
  fi
}

archives=()
for rid in $targets; do
  name="flowerbed-$version-$rid"
  stage="$work/stage/$name"
  rm -rf "$work/stage" && mkdir -p "$stage"
  case "$rid" in
    linux-x64)
      sysroot=$(linux_sysroot)
      publish "$rid" "$stage" -p:PublishAot=true -p:CppCompilerAndLinker="$(native_linker)" ${sysroot:+-p:SysRoot="$sysroot"}
      if [ -n "${RAYLIB_SOURCE:-}" ]; then
        "$release/linux/raylib.sh" "$RAYLIB_SOURCE" "$work/raylib/libraylib.so" ${sysroot:+"$sysroot"} >&2
        install -m 755 "$work/raylib/libraylib.so" "$stage/libraylib.so"
      else
        echo "build.sh: no RAYLIB_SOURCE: the archive carries Raylib-cs's own libraylib.so (built for glibc 2.35)" >&2
      fi
      mkdir -p "$stage/share/applications" "$stage/share/metainfo" "$stage/share/icons"
      cp "$release/linux/$id.desktop" "$stage/share/applications/"
      python3 "$release/metainfo.py" "$release/linux/$id.metainfo.xml" "$src/CHANGELOG.md" "$version" "$SOURCE_DATE_EPOCH" > "$stage/share/metainfo/$id.metainfo.xml"
      # The symbols of raylib are not needed to run it (about a tenth of its size).
      strip --strip-unneeded "$stage/libraylib.so"
      cp -R "$icons/hicolor" "$stage/share/icons/"
      install -m 755 "$release/linux/install.sh" "$release/linux/uninstall.sh" "$stage/"
      notices "$stage"
      reproducible_tar "$work/stage" "$name" "$out/$name.tar.gz"
      archives+=("$name.tar.gz")
      appimage "$stage" "flowerbed-$version-x86_64"
      ;;
    win-x64)
      publish "$rid" "$stage" "${single[@]}" -p:FlowerbedIcon="$icons/flowerbed.ico"
      # The SDK names the assembly (Flowerbed.dll) as the executable's file.
      python3 "$release/pe.py" set-string "$stage/Flowerbed.exe" OriginalFilename Flowerbed.exe
      python3 "$release/pe.py" set-string "$stage/Flowerbed.exe" InternalName Flowerbed.exe
      notices "$stage"
      normalise_modes "$stage"
      rm -f "$out/$name.zip"
      python3 "$release/zipdir.py" "$work/stage" "$name" "$out/$name.zip"
      archives+=("$name.zip")
      ;;
    osx-x64 | osx-arm64)
      bundle="$stage/Flowerbed.app/Contents"
      publish "$rid" "$work/macos-$rid" "${single[@]}"
      mkdir -p "$bundle/MacOS" "$bundle/Resources"
      mv "$work/macos-$rid/content" "$bundle/Resources/content"
      cp -R "$work/macos-$rid/." "$bundle/MacOS/"
      cp "$icons/flowerbed.icns" "$bundle/Resources/"
      # The bundle promises the lowest macOS that every binary inside is built for.
      minos=$(python3 "$release/macho.py" minos "$bundle/MacOS/Flowerbed" "$bundle"/MacOS/*.dylib)
      sed -e "s/@SHORT_VERSION@/$numeric/" -e "s/@MINIMUM_MACOS@/$minos/" "$release/macos/Info.plist" > "$bundle/Info.plist"
      notices "$stage"
      reproducible_tar "$work/stage" "$name" "$out/$name.tar.gz"
      archives+=("$name.tar.gz")
      ;;
    *)
      echo "build.sh: no release build for '$rid' (linux-x64, win-x64, osx-x64, osx-arm64)" >&2
      exit 1
      ;;
  esac
done

(cd "$out" && sha256sum "${archives[@]}" > SHA256SUMS)
echo "Built in $out:"
(cd "$out" && ls -l "${archives[@]}" SHA256SUMS)
