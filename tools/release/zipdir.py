#!/usr/bin/env python3
"""Zips a folder so that the archive depends only on its files.

  zipdir.py PARENT NAME ARCHIVE

PARENT/NAME is stored as NAME/..., entries sorted by name, every one stamped SOURCE_DATE_EPOCH
(in UTC; 1980 at the earliest, the format's first year), with its permission bits and no extra
fields.
"""
import os
import sys
import time
import zipfile


def main(parent, name, archive):
    epoch = int(os.environ.get("SOURCE_DATE_EPOCH", "0"))
    stamp = max(time.gmtime(epoch)[:6], (1980, 1, 1, 0, 0, 0))
    paths = []
    for folder, dirs, files in os.walk(os.path.join(parent, name)):
        dirs.sort()
        for entry in dirs + files:
            paths.append(os.path.join(folder, entry))
    paths.sort(key=lambda p: os.path.relpath(p, parent))
    with zipfile.ZipFile(archive, "w") as out:
        for path in paths:
            relative = os.path.relpath(path, parent).replace(os.sep, "/")
            mode = os.stat(path).st_mode & 0o777
            if os.path.isdir(path):
                info = zipfile.ZipInfo(relative + "/", stamp)
                info.external_attr = (0o40000 | mode) << 16 | 0x10
                out.writestr(info, b"")
                continue
            info = zipfile.ZipInfo(relative, stamp)
            info.external_attr = (0o100000 | mode) << 16
            info.create_system = 3
            info.compress_type = zipfile.ZIP_DEFLATED
            with open(path, "rb") as f:
                out.writestr(info, f.read(), compresslevel=9)


if __name__ == "__main__":
    if len(sys.argv) != 4:
        sys.stderr.write("usage: zipdir.py PARENT NAME ARCHIVE\n")
        sys.exit(1)
    main(*sys.argv[1:])
