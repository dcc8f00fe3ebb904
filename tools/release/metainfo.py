#!/usr/bin/env python3
"""Writes the AppStream file with its releases taken from CHANGELOG.md.

  metainfo.py TEMPLATE CHANGELOG VERSION SOURCE_DATE_EPOCH

The template's @RELEASES@ becomes one <release> for each "## VERSION - YYYY-MM-DD" section of the
changelog, newest first, its "- " lines as the release notes. The version being built comes
first: its own section when the changelog has one, else the "## Unreleased" notes dated
SOURCE_DATE_EPOCH.
"""
import re
import sys
import time
from xml.sax.saxutils import escape

SECTION = re.compile(r"^## +(?P<version>[0-9A-Za-z][0-9A-Za-z.+_-]*)(?: +- +(?P<date>\d{4}-\d{2}-\d{2}))? *$")


def sections(text):
    found, current = [], None
    for line in text.splitlines():
        heading = SECTION.match(line)
        if heading:
            current = {"version": heading["version"], "date": heading["date"], "notes": []}
            found.append(current)
        elif current is not None and line.startswith("- "):
            current["notes"].append(line[2:].strip())
        elif current is not None and line.startswith("  ") and current["notes"]:
            current["notes"][-1] += " " + line.strip()
    return found


def release(version, date, notes, indent="    "):
    lines = [f'{indent}<release version="{escape(version)}" date="{date}">']
    if notes:
        lines.append(f"{indent}  <description>")
        lines.append(f"{indent}    <ul>")
        lines += [f"{indent}      <li>{escape(note)}</li>" for note in notes]
        lines.append(f"{indent}    </ul>")
        lines.append(f"{indent}  </description>")
    lines.append(f"{indent}</release>")
    return "\n".join(lines)


def main(template, changelog, version, epoch):
    built_on = time.strftime("%Y-%m-%d", time.gmtime(int(epoch)))
    found = sections(open(changelog, encoding="utf-8").read())
    dated = [s for s in found if s["version"].lower() != "unreleased"]
    unreleased = next((s for s in found if s["version"].lower() == "unreleased"), None)
    releases = []
    if not any(s["version"] == version for s in dated):
        releases.append(release(version, built_on, unreleased["notes"] if unreleased else []))
    for s in dated:
        if not s["date"]:
            sys.stderr.write(f"metainfo.py: the changelog's {s['version']} has no date (## VERSION - YYYY-MM-DD)\n")
            sys.exit(1)
        releases.append(release(s["version"], s["date"], s["notes"]))
    text = open(template, encoding="utf-8").read()
    if "@RELEASES@" not in text:
        sys.stderr.write("metainfo.py: the template has no @RELEASES@\n")
        sys.exit(1)
    sys.stdout.write(text.replace("    @RELEASES@", "\n".join(releases)))


if __name__ == "__main__":
    if len(sys.argv) != 5:
        sys.stderr.write("usage: metainfo.py TEMPLATE CHANGELOG VERSION SOURCE_DATE_EPOCH\n")
        sys.exit(1)
    main(*sys.argv[1:])
