#!/usr/bin/env python3
"""Prints what a Windows executable's resources hold, one "name: value" line each: the icon group's
sizes (icon_sizes: 16 32 ...) and the version information's strings (version.FileVersion: 1.0.0 ...).
A small reader of the PE resource tree, so the package tests need no Windows tools."""
import struct
import sys

RT_ICON, RT_GROUP_ICON, RT_VERSION = 3, 14, 16


def main(path):
    data = open(path, "rb").read()
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    assert data[pe:pe + 4] == b"PE\0\0", "not a PE file"
    sections = struct.unpack_from("<H", data, pe + 6)[0]
    optional_size = struct.unpack_from("<H", data, pe + 20)[0]
    optional = pe + 24
    magic = struct.unpack_from("<H", data, optional)[0]
    directories = optional + (112 if magic == 0x20B else 96)
    resource_rva = struct.unpack_from("<I", data, directories + 2 * 8)[0]
    table = optional + optional_size
    spans = []
    for i in range(sections):
        _, vsize, vaddr, rsize, raw = struct.unpack_from("<8sIIII", data, table + 40 * i)
        spans.append((vaddr, max(vsize, rsize), raw))

    def offset(rva):
        for vaddr, size, raw in spans:
            if vaddr <= rva < vaddr + size:
                return raw + rva - vaddr
        raise ValueError("address outside every section")

    if resource_rva == 0:
        return
    root = offset(resource_rva)

    def entries(at):
        named, numbered = struct.unpack_from("<HH", data, at + 12)
        for i in range(named + numbered):
            name, target = struct.unpack_from("<II", data, at + 16 + 8 * i)
            yield name, target

    def leaves(at):
        """Every data entry below a directory, as (rva, size)."""
        for _, target in entries(at):
            if target & 0x80000000:
                yield from leaves(root + (target & 0x7FFFFFFF))
            else:
                rva, size = struct.unpack_from("<II", data, root + target)
                yield rva, size

    kinds = {name: target for name, target in entries(root) if not name & 0x80000000}
    if RT_GROUP_ICON in kinds:
        for rva, size in leaves(root + (kinds[RT_GROUP_ICON] & 0x7FFFFFFF)):
            group = data[offset(rva):offset(rva) + size]
            count = struct.unpack_from("<H", group, 4)[0]
            sizes = [group[6 + 14 * i] or 256 for i in range(count)]
            print("icon_sizes:", " ".join(str(s) for s in sizes))
    if RT_ICON in kinds:
        print("icon_images:", sum(1 for _ in leaves(root + (kinds[RT_ICON] & 0x7FFFFFFF))))
    if RT_VERSION in kinds:
        for rva, size in leaves(root + (kinds[RT_VERSION] & 0x7FFFFFFF)):
            block = data[offset(rva):offset(rva) + size]
            for key, value in strings(block):
                print(f"version.{key}: {value}")


def strings(block):
    """The key/value pairs of a VS_VERSIONINFO's StringFileInfo tables."""
    def node(at):
        length, value_length, kind = struct.unpack_from("<HHH", block, at)
        end = block.index(b"\0\0", at + 6)
        while (end - (at + 6)) % 2:
            end = block.index(b"\0\0", end + 1)
        key = block[at + 6:end].decode("utf-16-le")
        value_at = (end + 2 + 3) & ~3
        return at + length, key, value_at, value_length, kind

    stack = [(0, len(block))]
    while stack:
        at, limit = stack.pop()
        while at < limit:
            nxt, key, value_at, value_length, kind = node(at)
            if nxt <= at:
                break
            if kind == 1 and value_length and key not in ("StringFileInfo", "VarFileInfo", "Translation"):
                raw = block[value_at:value_at + 2 * value_length].decode("utf-16-le").rstrip("\0")
                yield key, raw
            else:
                # Children start after the value, on a 4-byte boundary.
                child = (value_at + (value_length if kind == 0 else 2 * value_length) + 3) & ~3
                if child < nxt:
                    stack.append((child, nxt))
            at = (nxt + 3) & ~3


if __name__ == "__main__":
    main(sys.argv[1])
