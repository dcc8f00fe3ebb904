#!/usr/bin/env python3
"""Reads and mends the Windows executable's headers and version resource.

  pe.py describe EXE                      prints the subsystem and the version strings
  pe.py set-string EXE KEY VALUE          sets one version string of the executable's own
                                          resource section, in place (VALUE as long as the old)

The .NET SDK names the assembly (Flowerbed.dll) as the executable's OriginalFilename; the
executable's own resource section is the only one changed, never the bundled assemblies after it.
"""
import struct
import sys

SUBSYSTEMS = {2: "windows-gui", 3: "windows-console"}
KEYS = ["CompanyName", "FileDescription", "FileVersion", "InternalName", "LegalCopyright",
        "OriginalFilename", "ProductName", "ProductVersion"]


def fail(message):
    sys.stderr.write(f"pe.py: {message}\n")
    sys.exit(1)


def headers(data):
    """The subsystem and the file range of the version resource Windows shows (RT_VERSION, the lowest id), or None."""
    if data[:2] != b"MZ":
        fail("not a Windows executable (no MZ header)")
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if pe + 24 > len(data) or data[pe:pe + 4] != b"PE\0\0":
        fail("not a PE file")
    sections, optional_size = struct.unpack_from("<H", data, pe + 6)[0], struct.unpack_from("<H", data, pe + 20)[0]
    optional = pe + 24
    subsystem = struct.unpack_from("<H", data, optional + 68)[0]
    table = optional + optional_size
    for i in range(sections):
        entry = table + 40 * i
        if data[entry:entry + 8].rstrip(b"\0") != b".rsrc":
            continue
        virtual, size, offset = struct.unpack_from("<I", data, entry + 12)[0], *struct.unpack_from("<II", data, entry + 16)
        return subsystem, version_resource(data, offset, virtual, min(offset + size, len(data)))
    return subsystem, None


def version_resource(data, base, virtual, end):
    """Walks the resource directory: type 16 (RT_VERSION), its lowest id, its first language."""
    def entries(directory):
        named, ids = struct.unpack_from("<HH", data, directory + 12)
        for k in range(named + ids):
            name, target = struct.unpack_from("<II", data, directory + 16 + 8 * k)
            yield name, target

    def child(target):
        return base + (target & 0x7FFFFFFF), bool(target & 0x80000000)

    for name, target in entries(base):
        if name != 16:
            continue
        names, is_directory = child(target)
        if not is_directory:
            return None
        ids = sorted((n, t) for n, t in entries(names) if not n & 0x80000000)
        if not ids:
            return None
        languages, is_directory = child(ids[0][1])
        if not is_directory:
            return None
        for _, leaf in entries(languages):
            at, is_directory = child(leaf)
            if is_directory:
                return None
            rva, size = struct.unpack_from("<II", data, at)
            start = rva - virtual + base
            if base <= start and start + size <= end:
                return start, start + size
        return None
    return None


def find_string(data, rsrc, key):
    """The offset and length in characters of KEY's value in the resource section, or None."""
    needle = (key + "\0").encode("utf-16-le")
    start, end = rsrc
    at = data.find(needle, start, end)
    while at >= 0:
        struct_start = at - 6
        if struct_start >= start and (struct_start - start) % 4 == 0:
            length, value_words, kind = struct.unpack_from("<HHH", data, struct_start)
            head = 6 + len(needle)
            head += (-head) % 4
            if kind == 1 and value_words > 0 and head + 2 * value_words <= length:
                return struct_start + head, value_words
        at = data.find(needle, at + 2, end)
    return None


def read_string(data, rsrc, key):
    found = find_string(data, rsrc, key)
    if found is None:
        return None
    offset, words = found
    return data[offset:offset + 2 * words].decode("utf-16-le").rstrip("\0")


def main(argv):
    if len(argv) >= 2 and argv[0] == "describe":
        data = open(argv[1], "rb").read()
        subsystem, rsrc = headers(data)
        print(f"subsystem: {SUBSYSTEMS.get(subsystem, subsystem)}")
        if rsrc is None:
            fail("the executable has no version resource")
        for key in KEYS:
            print(f"{key}: {read_string(data, rsrc, key)}")
        return
    if len(argv) == 4 and argv[0] == "set-string":
        path, key, value = argv[1:]
        data = bytearray(open(path, "rb").read())
        _, rsrc = headers(data)
        if rsrc is None:
            fail("the executable has no version resource")
        found = find_string(data, rsrc, key)
        if found is None:
            fail(f"the version resource has no {key}")
        offset, words = found
        if len(value) + 1 != words:
            fail(f"{key} holds {words - 1} characters; '{value}' has {len(value)}")
        data[offset:offset + 2 * words] = (value + "\0").encode("utf-16-le")
        open(path, "wb").write(data)
        return
    fail("usage: pe.py describe EXE | pe.py set-string EXE KEY VALUE")


if __name__ == "__main__":
    main(sys.argv[1:])
