#!/usr/bin/env python3
"""Adds the 360 boxes (st3d: mono, sv3d: equirectangular, full frame) to the first video sample entry
of an MP4 whose moov comes after its mdat (ffmpeg's default), in place: only moov grows, so no chunk
offset moves. Usage: spherical-boxes.py FILE.mp4"""
import struct, sys

def box(kind, payload): return struct.pack(">I4s", 8 + len(payload), kind) + payload
def full(kind, payload): return box(kind, b"\0\0\0\0" + payload)

st3d = full(b"st3d", b"\0")
sv3d = box(b"sv3d", full(b"svhd", b"peers.sh\0") +
           box(b"proj", full(b"prhd", struct.pack(">iii", 0, 0, 0)) + full(b"equi", struct.pack(">IIII", 0, 0, 0, 0))))
extra = st3d + sv3d

data = bytearray(open(sys.argv[1], "rb").read())

def children(start, end):
    while start + 8 <= end:
        size, kind = struct.unpack_from(">I4s", data, start)
        yield start, size, kind
        start += size

def find(path, start, end, chain):
    for off, size, kind in children(start, end):
        if kind == path[0]:
            header = 8 + {b"stsd": 8}.get(kind, 0)
            if kind in (b"avc1", b"hvc1"): return chain + [off]
            if len(path) == 1: return None
            found = find(path[1:], off + header, off + size, chain + [off])
            if found: return found
    return None

moov = next(off for off, size, kind in children(0, len(data)) if kind == b"moov")
if any(kind == b"mdat" and off > moov for off, size, kind in children(0, len(data))):
    sys.exit("moov before mdat: not handled")
for off, size, kind in children(moov + 8, moov + struct.unpack_from(">I", data, moov)[0]):
    if kind != b"trak": continue
    chain = find([b"mdia", b"minf", b"stbl", b"stsd", b"avc1"], off + 8, off + size, [moov, off])
    if chain: break
else:
    sys.exit("no avc1 sample entry")
entry = chain[-1]
if b"sv3d" in data[entry:entry + struct.unpack_from(">I", data, entry)[0]]: sys.exit(0)
end = entry + struct.unpack_from(">I", data, entry)[0]
data[end:end] = extra
for off in chain:
    struct.pack_into(">I", data, off, struct.unpack_from(">I", data, off)[0] + len(extra))
open(sys.argv[1], "wb").write(data)
