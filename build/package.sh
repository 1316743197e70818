#!/usr/bin/env bash
# Makes the release archives in artifacts/package/: for each platform a self-contained folder with the game,
# the arena server, the backend and their native libraries, packed as players download it:
#   Wyrm-VERSION-linux-x64.tar.gz   the folder, a desktop entry and the icon
#   Wyrm-VERSION-win-x64.zip        the folder and the icon
#   Wyrm-VERSION-osx-arm64.zip      Wyrm.app (Info.plist, the icon), likewise -osx-x64
# Usage: build/package.sh [RID ...]   (default: every platform above)
# The version is Directory.Build.props' <Version>. Needs the .NET 10 SDK and python3; nothing else.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
root=$(pwd)

say() { echo "package.sh: $*"; }
fail() { echo "package.sh: $*" >&2; exit 1; }

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64 | win-x64 | osx-arm64 | osx-x64) ;; *) fail "unknown platform '$rid' (linux-x64, win-x64, osx-arm64, osx-x64)" ;; esac
done

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
[ -n "$version" ] || fail "no <Version> in Directory.Build.props"

out=$root/artifacts/package
work=$out/work
mkdir -p "$out" "$work"

say "drawing the icon"
python3 build/icon.py "$work/icon"

# Copies a published folder into the release folder; a file both hold must be the same file, since the game
# and the two servers share one runtime there.
merge() {
  local from=$1 to=$2 file
  (cd "$from" && find . -type f) | while read -r file; do
    if [ -e "$to/$file" ]; then
      cmp -s "$from/$file" "$to/$file" || fail "$(basename "$from") and the game ship different files as $file"
    else
      mkdir -p "$(dirname "$to/$file")"
      cp -p "$from/$file" "$to/$file"
    fi
  done
}

# Zips a folder, named as it is, keeping the Unix modes (the macOS bundle's executables must stay executable).
zip_folder() {
  python3 - "$1" "$2" <<'EOF'
import os, sys, zipfile
src, dest = os.path.abspath(sys.argv[1]), sys.argv[2]
with zipfile.ZipFile(dest, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for folder, dirs, files in os.walk(src):
        dirs.sort()
        for name in sorted(files):
            path = os.path.join(folder, name)
            info = zipfile.ZipInfo.from_file(path, os.path.relpath(path, os.path.dirname(src)))
            info.compress_type = zipfile.ZIP_DEFLATED
            info.create_system = 3
            with open(path, "rb") as f:
                z.writestr(info, f.read())
EOF
}

# Each platform builds in a folder of its own, so the platforms build side by side and the developer's bin/
# and obj/ are left as they are. Ahead-of-time compiled code (ReadyToRun) halves the game's start-up's CPU.
publish() {
  local project=$1 rid=$2 dest=$3
  dotnet publish "src/$project" -c Release -r "$rid" --self-contained --nologo -v q \
    --artifacts-path "$out/build/$rid" -o "$dest" \
    -p:SatelliteResourceLanguages=en -p:PublishReadyToRun=true \
    >"$work/publish-$project-$rid.log" 2>&1 || { cat "$work/publish-$project-$rid.log" >&2; fail "publishing $project for $rid failed"; }
}

package() {
  local rid=$1 name stage folder archive bundle
  name=Wyrm-$version-$rid
  stage=$work/$rid
  rm -rf "$stage"
  mkdir -p "$stage"
  say "publishing $name"
  publish Wyrm.App "$rid" "$stage/game"
  publish Wyrm.LocalServer "$rid" "$stage/localserver"
  publish Wyrm.Backend "$rid" "$stage/backend"
  folder=$stage/$name
  mkdir -p "$folder"
  merge "$stage/game" "$folder"
  merge "$stage/localserver" "$folder"
  merge "$stage/backend" "$folder"

  case "$rid" in
    linux-x64)
      cp "$work/icon/wyrm.png" "$folder/wyrm.png"
      cp build/linux/wyrm.desktop "$folder/wyrm.desktop"
      install -m 755 build/linux/install-desktop-entry.sh "$folder/install-desktop-entry.sh"
      archive=$out/$name.tar.gz
      tar -C "$stage" --owner=0 --group=0 --numeric-owner -czf "$archive" "$name"
      ;;
    win-x64)
      cp "$work/icon/wyrm.ico" "$folder/wyrm.ico"
      archive=$out/$name.zip
      rm -f "$archive"
      (cd "$stage" && zip_folder "$name" "$archive")
      ;;
    osx-*)
      bundle=$stage/app/Wyrm.app
      rm -rf "$stage/app"
      mkdir -p "$bundle/Contents/Resources"
      mv "$folder" "$bundle/Contents/MacOS"
      cp "$work/icon/wyrm.icns" "$bundle/Contents/Resources/wyrm.icns"
      sed "s/@VERSION@/$version/g" build/macos/Info.plist >"$bundle/Contents/Info.plist"
      printf 'APPL????' >"$bundle/Contents/PkgInfo"
      archive=$out/$name.zip
      rm -f "$archive"
      (cd "$stage/app" && zip_folder Wyrm.app "$archive")
      ;;
  esac
  say "$(basename "$archive"): $(du -h "$archive" | cut -f1)"
}

pids=()
for rid in "${rids[@]}"; do
  package "$rid" >"$work/package-$rid.log" 2>&1 &
  pids+=($!)
done
failed=0
for i in "${!rids[@]}"; do
  if wait "${pids[$i]}"; then cat "$work/package-${rids[$i]}.log"; else cat "$work/package-${rids[$i]}.log" >&2; failed=1; fi
done
[ $failed -eq 0 ] || fail "a platform's package failed (see above)"
