#!/usr/bin/env bash
# Builds every release archive and checks it as a player would get it: the Windows and macOS archives' layout
# and metadata, and the Linux one unpacked and played where no .NET SDK can be found (a private mount
# namespace hides the SDK's folders; the environment is emptied), under Xvfb, to a screenshot of the arena.
# Exits non-zero naming the fault. Run by test.sh; needs root (or the SDK is only left off PATH) and Xvfb.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
root=$(pwd)

say() { echo "test-package.sh: $*"; }
fail() { echo "test-package.sh: $*" >&2; exit 1; }

bash build/package.sh
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
out=$root/artifacts/package
python3 build/check_layout.py "$version" "$out/Wyrm-$version-linux-x64.tar.gz" "$out/Wyrm-$version-win-x64.zip" \
  "$out/Wyrm-$version-osx-arm64.zip" "$out/Wyrm-$version-osx-x64.zip"

scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT
tar -C "$scratch" -xzf "$out/Wyrm-$version-linux-x64.tar.gz"
game=$scratch/Wyrm-$version-linux-x64
home=$scratch/home
mkdir -p "$home"
(cd "$game" && find . | sort) >"$scratch/before"

# The SDK's folders, hidden from the game: where the dotnet command lives and the user's own installs.
sdk_dirs=()
if command -v dotnet >/dev/null; then sdk_dirs+=("$(dirname "$(readlink -f "$(command -v dotnet)")")"); fi
for d in /usr/share/dotnet /usr/lib/dotnet /opt/dotnet "$HOME/.dotnet"; do [ -d "$d" ] && sdk_dirs+=("$d"); done

# Runs a command with an empty environment (a new HOME, no DOTNET_ROOT) and, where unshare is allowed, with
# every SDK folder covered by an empty one.
clean() {
  local base=(env -i HOME="$home" PATH=/usr/bin:/bin LANG=C.UTF-8)
  if [ "$(id -u)" -eq 0 ] && unshare -m true 2>/dev/null; then
    unshare -m bash -c 'for d in "${@:2:$1}"; do mount -t tmpfs tmpfs "$d"; done; shift $(($1 + 1)); exec "$@"' \
      hide "${#sdk_dirs[@]}" "${sdk_dirs[@]}" "${base[@]}" "$@"
  else
    "${base[@]}" "$@"
  fi
}

if [ "$(id -u)" -eq 0 ] && unshare -m true 2>/dev/null; then
  clean bash -c '! command -v dotnet >/dev/null && ! ls /usr/share/dotnet/sdk >/dev/null 2>&1' \
    || fail "the SDK is still found in the clean environment"
  say "playing the Linux package with no .NET SDK to be found"
elif [ "${CI:-}" = "true" ]; then
  fail "the SDK cannot be hidden here (needs root and unshare)"
else
  say "playing the Linux package with an empty environment (the SDK's folders stay visible: not root)"
fi

for exe in Wyrm Wyrm.LocalServer Wyrm.Backend; do
  line=$(cd "$game" && clean "./$exe" --version) || fail "$exe --version failed: $line"
  [ "$line" = "$exe $version" ] || fail "$exe --version printed '$line', not '$exe $version'"
done

frames=480
shot=$scratch/arena.png
if ! (cd "$game" && clean xvfb-run -a -s "-screen 0 1280x720x24" ./Wyrm --steer --exit-after-frames "$frames" \
  --screenshot "$shot") >"$scratch/run.log" 2>&1; then
  cat "$scratch/run.log" >&2
  fail "the packaged game did not run to frame $frames"
fi
log=$home/.local/share/Wyrm/wyrm.log
[ -f "$log" ] || { cat "$scratch/run.log" >&2; fail "no log in the user's data folder ($log)"; }
grep -q 'joined as' "$log" || { cat "$log" >&2; fail "the packaged game never joined the in-process arena"; }
grep -q 'Screenshot written' "$log" || { cat "$log" >&2; fail "no screenshot was written"; }
python3 build/check_layout.py --screenshot "$shot"
for f in preferences.json profile/data.json backend; do
  [ -e "$home/.local/share/Wyrm/$f" ] || fail "$f is not in the user's data folder"
done
# A crash: the report goes to the user's data folder too, and the console says where.
(cd "$game" && clean env WYRM_CRASH_DRILL=10 xvfb-run -a -s "-screen 0 1280x720x24" ./Wyrm --no-intro \
  --exit-after-frames 60) >"$scratch/crash.log" 2>&1 && fail "the crash drill did not stop the packaged game"
report=$(sed -n "s/^Wyrm: a crash report was written to '\(.*\)' (nothing was sent anywhere)$/\1/p" "$scratch/crash.log")
case "$report" in
  "$home/.local/share/Wyrm/crash-"*.txt) grep -q "^Version: $version$" "$report" || fail "the crash report lacks the version" ;;
  *) cat "$scratch/crash.log" >&2; fail "the packaged game's crash left no report in the user's data folder" ;;
esac
(cd "$game" && find . | sort) >"$scratch/after"
if ! diff -u "$scratch/before" "$scratch/after" >&2; then
  fail "the game wrote next to its executable"
fi

# The desktop entry points at the unpacked game once installed.
XDG_DATA_HOME=$scratch/share "$game/install-desktop-entry.sh" >/dev/null
grep -qx "Exec=\"$game/Wyrm\"" "$scratch/share/applications/wyrm.desktop" || fail "the installed desktop entry does not start this game"
say "every package checked: $(cd "$out" && du -h Wyrm-"$version"-* | awk '{printf "%s %s  ", $2, $1}')"
