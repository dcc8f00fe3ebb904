#!/usr/bin/env python3
"""Prints the lowest macOS a Mach-O file (or each slice of a universal one) is built for.

  macho.py minos FILE...    the highest of the files' minimum versions, such as 15.0

Read from each file's LC_BUILD_VERSION (or the older LC_VERSION_MIN_MACOSX) load command.
"""
import struct
import sys

LC_BUILD_VERSION, LC_VERSION_MIN_MACOSX = 0x32, 0x24


def fail(message):
    sys.stderr.write(f"macho.py: {message}\n")
    sys.exit(1)


def version(packed):
    return (packed >> 16, (packed >> 8) & 0xFF, packed & 0xFF)


def slice_minimum(data, base, path):
    magic = struct.unpack_from("<I", data, base)[0]
    if magic not in (0xFEEDFACF, 0xFEEDFACE):
        fail(f"{path} is not a little-endian Mach-O file")
    header = 32 if magic == 0xFEEDFACF else 28
    count = struct.unpack_from("<I", data, base + 16)[0]
    at = base + header
    for _ in range(count):
        command, size = struct.unpack_from("<II", data, at)
        if command == LC_BUILD_VERSION:
            return version(struct.unpack_from("<I", data, at + 12)[0])
        if command == LC_VERSION_MIN_MACOSX:
            return version(struct.unpack_from("<I", data, at + 8)[0])
        if size <= 0:
            break
        at += size
    fail(f"{path} names no minimum macOS")


def minimum(path):
    data = open(path, "rb").read()
    if struct.unpack_from(">I", data, 0)[0] == 0xCAFEBABE:  # a universal file: every slice
        count = struct.unpack_from(">I", data, 4)[0]
        return max(slice_minimum(data, struct.unpack_from(">I", data, 8 + 20 * i + 8)[0], path) for i in range(count))
    return slice_minimum(data, 0, path)


def main(argv):
    if len(argv) < 2 or argv[0] != "minos":
        fail("usage: macho.py minos FILE...")
    major, minor, patch = max(minimum(p) for p in argv[1:])
    print(f"{major}.{minor}" + (f".{patch}" if patch else ""))


if __name__ == "__main__":
    main(sys.argv[1:])
