#!/usr/bin/env python3
"""Checks the Flatpak manifest as far as it can be checked without flatpak-builder and the network.

  tools/release/flatpak/check.py CURRENT_SOURCES

- the manifest is the app's (its id, the menu entry's command) on the freedesktop runtime;
- the sandbox has no network (no --share=network) and nothing of the home folder;
- the build reads its NuGet packages from nuget-sources.json, and every entry there names a
  nuget.org package with a SHA-512;
- nuget-sources.json is current: the same as CURRENT_SOURCES, written by nuget-sources.py just now.
"""
import json
import os
import re
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
APP_ID = "io.github.flowerbed_game.Flowerbed"


def fail(message):
    raise SystemExit(f"flatpak: {message}")


def main():
    manifest = json.load(open(os.path.join(HERE, f"{APP_ID}.json"), encoding="utf-8"))
    if manifest.get("id") != APP_ID:
        fail(f"the manifest's id is {manifest.get('id')!r}, not {APP_ID}")
    if manifest.get("runtime") != "org.freedesktop.Platform" or manifest.get("sdk") != "org.freedesktop.Sdk":
        fail("the manifest is not on the freedesktop runtime")
    if manifest.get("command") != "flowerbed":
        fail("the manifest's command is not the menu entry's (flowerbed)")
    args = manifest.get("finish-args", [])
    for refused in ("--share=network", "--filesystem=home", "--filesystem=host"):
        if refused in args:
            fail(f"the sandbox has {refused}")
    module = next((m for m in manifest["modules"] if m.get("name") == "flowerbed"), None)
    if module is None or "nuget-sources.json" not in module.get("sources", []):
        fail("the game's module does not read nuget-sources.json")
    if not any("--source ./nuget-sources" in c for c in module.get("build-commands", [])):
        fail("the build does not restore from ./nuget-sources")

    listed = json.load(open(os.path.join(HERE, "nuget-sources.json"), encoding="utf-8"))
    for entry in listed:
        if entry.get("type") != "file" or entry.get("dest") != "nuget-sources" \
                or not entry.get("url", "").startswith("https://api.nuget.org/v3-flatcontainer/") \
                or not re.fullmatch(r"[0-9a-f]{128}", entry.get("sha512", "")):
            fail(f"nuget-sources.json: an entry without its address or SHA-512: {entry}")
    current = json.load(open(sys.argv[1], encoding="utf-8"))
    if current != listed:
        names = lambda entries: {e["dest-filename"] for e in entries}
        fail("nuget-sources.json is not current (run tools/release/flatpak/nuget-sources.py): "
             f"missing {sorted(names(current) - names(listed))}, no longer restored {sorted(names(listed) - names(current))}")
    print(f"flatpak: the manifest has no network and its {len(listed)} NuGet packages are listed with their sums")


if __name__ == "__main__":
    main()
