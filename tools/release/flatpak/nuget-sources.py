#!/usr/bin/env python3
"""Lists the NuGet packages the Flatpak build restores, as flatpak-builder sources.

  tools/release/flatpak/nuget-sources.py [OUT]      (default: nuget-sources.json beside this file)

The Flatpak builds without the network, from the packages listed in nuget-sources.json. This
restores exactly what the manifest's build commands restore (the game for linux-x64,
self-contained and compiled ahead of time, and the icon tool) into a fresh packages folder, and
writes one source for each package found there: its nuget.org address, the SHA-512 that NuGet
recorded for it, and the folder the build reads (nuget-sources), in the format of
flatpak-builder-tools' flatpak-dotnet-generator.py, sorted by name and version.
"""
import base64
import json
import os
import shutil
import subprocess
import sys
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", "..", ".."))
FEED = "https://api.nuget.org/v3-flatcontainer"

# What the manifest's build commands restore, with the same properties.
RESTORES = [
    ["src/Flowerbed/Flowerbed.csproj", "-r", "linux-x64", "-p:SelfContained=true", "-p:PublishReadyToRun=true",
     "-p:DisableTransitiveFrameworkReferenceDownloads=true", "-p:Configuration=Release"],
    ["tools/release/IconTool/IconTool.csproj", "-p:Configuration=Release"],
]


def copy_sources(into):
    """The tracked and new files of the checkout, as the Flatpak build gets them (no obj or bin)."""
    files = subprocess.run(["git", "-C", ROOT, "ls-files", "-z", "--cached", "--others", "--exclude-standard"],
                           capture_output=True, check=True).stdout.split(b"\0")
    for name in files:
        if not name:
            continue
        source = os.path.join(ROOT, os.fsdecode(name))
        if not os.path.isfile(source):
            continue
        target = os.path.join(into, os.fsdecode(name))
        os.makedirs(os.path.dirname(target), exist_ok=True)
        shutil.copyfile(source, target)


def restore(packages):
    env = dict(os.environ, DOTNET_CLI_TELEMETRY_OPTOUT="1", DOTNET_NOLOGO="1")
    # Restored in a copy: the checkout's own obj folders are left as they are.
    with tempfile.TemporaryDirectory(prefix="flowerbed-restore-") as copy:
        copy_sources(copy)
        for project, *props in RESTORES:
            command = ["dotnet", "restore", os.path.join(copy, project), "--packages", packages, *props]
            done = subprocess.run(command, env=env, capture_output=True, text=True)
            if done.returncode != 0:
                sys.stderr.write(done.stdout + done.stderr)
                raise SystemExit(f"nuget-sources.py: the restore of {project} failed")


def sources(packages):
    found = []
    for name in sorted(os.listdir(packages)):
        folder = os.path.join(packages, name)
        if not os.path.isdir(folder):
            continue
        for version in sorted(os.listdir(folder)):
            nupkg = f"{name}.{version}.nupkg"
            recorded = os.path.join(folder, version, nupkg + ".sha512")
            if not os.path.isfile(recorded):
                continue
            with open(recorded, encoding="ascii") as f:
                sha512 = base64.b64decode(f.read().strip()).hex()
            found.append({
                "type": "file",
                "url": f"{FEED}/{name}/{version}/{nupkg}",
                "sha512": sha512,
                "dest": "nuget-sources",
                "dest-filename": nupkg,
            })
    return found


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(HERE, "nuget-sources.json")
    with tempfile.TemporaryDirectory(prefix="flowerbed-nuget-") as packages:
        restore(packages)
        listed = sources(packages)
    if not listed:
        raise SystemExit("nuget-sources.py: the restore brought no package")
    with open(out, "w", encoding="utf-8") as f:
        json.dump(listed, f, indent=4)
        f.write("\n")
    print(f"nuget-sources.py: {len(listed)} packages in {out}")


if __name__ == "__main__":
    main()
