#!/usr/bin/env python3
"""Checks what a player gets in each release archive, without the platform itself: the files present, the
executables' formats and modes, the macOS bundle's metadata (read as XML, no plutil), the icons.

    check_layout.py VERSION ARCHIVE...     exits 1 naming every fault found
    check_layout.py --screenshot PNG        exits 1 unless the PNG is a 1280x720 picture of many colours
"""
import io
import plistlib
import struct
import sys
import tarfile
import zipfile
import zlib

faults = []


def fault(archive, text):
    faults.append(f"{archive}: {text}")


# The game, both servers and the native libraries each platform needs beside them.
EXPECTED = {
    "linux-x64": ["Wyrm", "Wyrm.LocalServer", "Wyrm.Backend", "Wyrm.dll", "Wyrm.Client.dll", "Wyrm.LocalServer.dll",
                  "Wyrm.Backend.dll", "libraylib.so", "libe_sqlite3.so", "libcoreclr.so", "libhostfxr.so",
                  "Wyrm.runtimeconfig.json", "Wyrm.LocalServer.runtimeconfig.json", "Wyrm.Backend.runtimeconfig.json",
                  "Wyrm.deps.json", "Wyrm.LocalServer.deps.json", "Wyrm.Backend.deps.json",
                  "assets/localization", "wyrm.desktop", "wyrm.png", "install-desktop-entry.sh"],
    "win-x64": ["Wyrm.exe", "Wyrm.LocalServer.exe", "Wyrm.Backend.exe", "Wyrm.dll", "Wyrm.Client.dll", "raylib.dll",
                "e_sqlite3.dll", "coreclr.dll", "hostfxr.dll", "Wyrm.runtimeconfig.json", "Wyrm.deps.json",
                "Wyrm.LocalServer.deps.json", "Wyrm.Backend.deps.json", "assets/localization", "wyrm.ico"],
    "osx": ["Wyrm", "Wyrm.LocalServer", "Wyrm.Backend", "Wyrm.dll", "Wyrm.Client.dll", "libraylib.dylib",
            "libe_sqlite3.dylib", "libcoreclr.dylib", "libhostfxr.dylib", "Wyrm.runtimeconfig.json", "Wyrm.deps.json",
            "Wyrm.LocalServer.deps.json", "Wyrm.Backend.deps.json", "assets/localization"],
}
EXECUTABLES = ["Wyrm", "Wyrm.LocalServer", "Wyrm.Backend"]
MACHO_CPU = {"osx-arm64": 0x0100000C, "osx-x64": 0x01000007}
BUNDLE_KEYS = ["CFBundleExecutable", "CFBundleIdentifier", "CFBundleName", "CFBundlePackageType", "CFBundleIconFile",
               "CFBundleShortVersionString", "CFBundleVersion", "CFBundleInfoDictionaryVersion", "LSMinimumSystemVersion"]


class Entries:
    """An archive's files by path below its top folder, with their modes."""

    def __init__(self, path):
        self.files, self.modes, self.tops = {}, {}, set()
        if path.endswith(".tar.gz"):
            with tarfile.open(path) as tar:
                for m in tar.getmembers():
                    self._add(m.name, m.mode, (lambda m=m, tar=tar: tar.extractfile(m).read()) if m.isfile() else None, tar)
        else:
            with zipfile.ZipFile(path) as z:
                for info in z.infolist():
                    self._add(info.filename, info.external_attr >> 16, lambda info=info, z=z: z.read(info), z)
        self.path = path

    def _add(self, name, mode, read, owner):
        top, _, rest = name.strip("/").partition("/")
        self.tops.add(top)
        if rest:
            self.files[rest] = read() if read else None
            self.modes[rest] = mode

    def has(self, name):
        return name in self.files or any(f.startswith(name.rstrip("/") + "/") for f in self.files)


def check_files(archive, entries, names, prefix=""):
    for name in names:
        if not entries.has(prefix + name):
            fault(archive, f"{prefix + name} is missing")


def check_png(archive, data, name):
    if not data or not data.startswith(b"\x89PNG\r\n\x1a\n"):
        fault(archive, f"{name} is not a PNG")


def check_linux(archive, entries, version):
    check_files(archive, entries, EXPECTED["linux-x64"])
    for exe in EXECUTABLES + ["install-desktop-entry.sh"]:
        if exe in entries.modes and not entries.modes[exe] & 0o111:
            fault(archive, f"{exe} is not executable")
    if not (entries.files.get("Wyrm") or b"").startswith(b"\x7fELF"):
        fault(archive, "Wyrm is not an ELF executable")
    check_png(archive, entries.files.get("wyrm.png"), "wyrm.png")
    desktop = (entries.files.get("wyrm.desktop") or b"").decode("utf-8", "replace").splitlines()
    keys = dict(line.split("=", 1) for line in desktop[1:] if "=" in line)
    if not desktop or desktop[0] != "[Desktop Entry]":
        fault(archive, "wyrm.desktop does not start with [Desktop Entry]")
    for key, want in {"Type": "Application", "Name": "Wyrm", "Exec": "Wyrm", "Icon": "wyrm", "Terminal": "false"}.items():
        if keys.get(key) != want:
            fault(archive, f"wyrm.desktop has {key}={keys.get(key)}, not {want}")
    if "Game" not in keys.get("Categories", "").split(";"):
        fault(archive, "wyrm.desktop is not in the Game category")


def check_windows(archive, entries, version):
    check_files(archive, entries, EXPECTED["win-x64"])
    for exe in EXECUTABLES:
        data = entries.files.get(exe + ".exe") or b""
        if not data.startswith(b"MZ") or len(data) < 0x40:
            fault(archive, f"{exe}.exe is not a Windows executable")
            continue
        pe = struct.unpack_from("<I", data, 0x3C)[0]
        if data[pe:pe + 4] != b"PE\0\0" or struct.unpack_from("<H", data, pe + 4)[0] != 0x8664:
            fault(archive, f"{exe}.exe is not an x64 PE file")
            continue
        # The game is a windowed program (no console window on a double-click); the servers are console programs.
        subsystem = struct.unpack_from("<H", data, pe + 24 + 68)[0]
        if subsystem != (2 if exe == "Wyrm" else 3):
            fault(archive, f"{exe}.exe is a {'console' if subsystem == 3 else 'windowed'} program")
    ico = entries.files.get("wyrm.ico") or b""
    if len(ico) < 6 or struct.unpack_from("<HHH", ico) [:2] != (0, 1):
        fault(archive, "wyrm.ico is not an icon file")
    else:
        count = struct.unpack_from("<H", ico, 4)[0]
        for i in range(count):
            size, offset = struct.unpack_from("<II", ico, 6 + 16 * i + 8)
            check_png(archive, ico[offset:offset + size], f"wyrm.ico's image {i}")


def check_macos(archive, entries, version, rid):
    if entries.tops != {"Wyrm.app"}:
        fault(archive, f"holds {sorted(entries.tops)}, not Wyrm.app alone")
    check_files(archive, entries, EXPECTED["osx"], "Contents/MacOS/")
    raw = entries.files.get("Contents/Info.plist") or b""
    if not raw.lstrip().startswith(b"<?xml"):
        fault(archive, "Contents/Info.plist is not an XML property list")
        return
    try:
        plist = plistlib.loads(raw, fmt=plistlib.FMT_XML)
    except Exception as e:  # any parse failure is the fault to report
        fault(archive, f"Contents/Info.plist does not parse: {e}")
        return
    for key in BUNDLE_KEYS:
        if not isinstance(plist.get(key), str) or not plist[key]:
            fault(archive, f"Info.plist lacks {key}")
    if plist.get("CFBundlePackageType") != "APPL":
        fault(archive, "Info.plist's CFBundlePackageType is not APPL")
    for key in ("CFBundleShortVersionString", "CFBundleVersion"):
        if plist.get(key) != version:
            fault(archive, f"Info.plist's {key} is {plist.get(key)}, not {version}")
    exe = "Contents/MacOS/" + str(plist.get("CFBundleExecutable"))
    data = entries.files.get(exe) or b""
    if len(data) < 8 or struct.unpack_from("<I", data)[0] != 0xFEEDFACF:
        fault(archive, f"{exe} is not a 64-bit Mach-O executable")
    elif struct.unpack_from("<i", data, 4)[0] != MACHO_CPU[rid]:
        fault(archive, f"{exe} is not built for {rid}")
    for name in EXECUTABLES:
        mode = entries.modes.get("Contents/MacOS/" + name, 0)
        if not mode & 0o111:
            fault(archive, f"Contents/MacOS/{name} is not executable")
    icon = str(plist.get("CFBundleIconFile"))
    icns = entries.files.get("Contents/Resources/" + (icon if icon.endswith(".icns") else icon + ".icns")) or b""
    if len(icns) < 8 or icns[:4] != b"icns" or struct.unpack_from(">I", icns, 4)[0] != len(icns):
        fault(archive, f"Contents/Resources/{icon} is not an .icns file")
    if entries.files.get("Contents/PkgInfo") != b"APPL????":
        fault(archive, "Contents/PkgInfo is not APPL????")


def check_archive(archive, version):
    name = archive.rsplit("/", 1)[-1]
    for rid in ("linux-x64", "win-x64", "osx-arm64", "osx-x64"):
        if name == f"Wyrm-{version}-{rid}" + (".tar.gz" if rid == "linux-x64" else ".zip"):
            break
    else:
        fault(archive, f"is not named Wyrm-{version}-RID.tar.gz or .zip")
        return
    entries = Entries(archive)
    if rid.startswith("osx"):
        check_macos(name, entries, version, rid)
        return
    if entries.tops != {f"Wyrm-{version}-{rid}"}:
        fault(name, f"holds {sorted(entries.tops)}, not one folder Wyrm-{version}-{rid}")
    (check_linux if rid == "linux-x64" else check_windows)(name, entries, version)


def png_pixels(path):
    """Decodes an 8-bit RGB or RGBA PNG: (width, height, rows of bytes)."""
    data = open(path, "rb").read()
    if not data.startswith(b"\x89PNG\r\n\x1a\n"):
        raise ValueError("not a PNG")
    pos, idat, width = 8, b"", 0
    while pos < len(data):
        length, kind = struct.unpack_from(">I4s", data, pos)
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack_from(">IIBB", body)
            if depth != 8 or colour not in (2, 6):
                raise ValueError(f"PNG of depth {depth}, colour type {colour}")
            channels = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw, stride, rows, prev = zlib.decompress(idat), width * channels, [], bytearray(width * channels)
    for y in range(height):
        line = raw[y * (stride + 1):(y + 1) * (stride + 1)]
        kind, row = line[0], bytearray(line[1:])
        for i in range(stride):
            a = row[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            if kind == 1:
                row[i] = (row[i] + a) & 255
            elif kind == 2:
                row[i] = (row[i] + b) & 255
            elif kind == 3:
                row[i] = (row[i] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                row[i] = (row[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append((row, channels))
        prev = row
    return width, height, rows


def check_screenshot(path):
    width, height, rows = png_pixels(path)
    if (width, height) != (1280, 720):
        faults.append(f"{path}: {width}x{height}, not 1280x720")
        return
    colours = set()
    for y in range(0, height, 4):
        row, channels = rows[y]
        for x in range(0, width, 4):
            colours.add(bytes(row[x * channels:x * channels + 3]))
    # The arena's floor, food of every colour, the dragons and the HUD: thousands of colours. A black window,
    # a bare loading bar or an error card has a few dozen.
    if len(colours) < 500:
        faults.append(f"{path}: only {len(colours)} colours, not a picture of the arena")
    else:
        print(f"check_layout.py: {path}: 1280x720, {len(colours)} colours in a sample")


def main():
    if len(sys.argv) == 3 and sys.argv[1] == "--screenshot":
        check_screenshot(sys.argv[2])
    elif len(sys.argv) >= 3:
        for archive in sys.argv[2:]:
            check_archive(archive, sys.argv[1])
            print(f"check_layout.py: {archive.rsplit('/', 1)[-1]} checked")
    else:
        sys.exit(__doc__)
    for f in faults:
        print("check_layout.py: " + f, file=sys.stderr)
    sys.exit(1 if faults else 0)


if __name__ == "__main__":
    main()
