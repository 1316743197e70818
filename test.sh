#!/usr/bin/env bash
# Runs every Wyrm test, the window tests in a virtual X server. Installs what a fresh Debian/Ubuntu
# machine lacks first (Xvfb, the window's native libraries, fonts for every script, Node.js for the protocol fixtures).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"

say() { echo "test.sh: $*"; }
fail() { echo "test.sh: $*" >&2; exit 1; }

command -v dotnet >/dev/null || fail "the .NET 10 SDK is needed: https://dotnet.microsoft.com/download"

# Debian packages the tests need, each with a file or command that shows it is there.
declare -A wanted=(
  [xvfb]=/usr/bin/xvfb-run
  [xauth]=/usr/bin/xauth
  [libgl1]=/usr/lib/x86_64-linux-gnu/libGL.so.1
  [libgl1-mesa-dri]=/usr/lib/x86_64-linux-gnu/dri
  [libx11-6]=/usr/lib/x86_64-linux-gnu/libX11.so.6
  [libxrandr2]=/usr/lib/x86_64-linux-gnu/libXrandr.so.2
  [libxi6]=/usr/lib/x86_64-linux-gnu/libXi.so.6
  [libxcursor1]=/usr/lib/x86_64-linux-gnu/libXcursor.so.1
  [libxinerama1]=/usr/lib/x86_64-linux-gnu/libXinerama.so.1
  [fontconfig]=/usr/bin/fc-match
  [fonts-dejavu-core]=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
  [fonts-noto-cjk]=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
  [fonts-noto-ui-core]=/usr/share/fonts/truetype/noto/NotoSansArabicUI-Regular.ttf
  [fonts-symbola]=/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf
  [nodejs]=/usr/bin/node
  [npm]=/usr/bin/npm
)
missing=()
arch_dir=/usr/lib/$(uname -m)-linux-gnu
for pkg in "${!wanted[@]}"; do
  probe=${wanted[$pkg]/\/usr\/lib\/x86_64-linux-gnu/$arch_dir}
  if [ ! -e "$probe" ] && ! command -v "$(basename "$probe")" >/dev/null 2>&1; then
    missing+=("$pkg")
  fi
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then sudo=""; elif command -v sudo >/dev/null; then sudo="sudo"; else
    fail "missing packages: ${missing[*]}; install them (apt-get install ${missing[*]}) or run as root"
  fi
  say "installing ${missing[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null \
    || fail "could not install ${missing[*]}"
fi

bash tests/Wyrm.Protocol.Tests/fixtures/setup.sh

say "building"
dotnet build Wyrm.slnx --nologo -v q
say "running the tests (window tests under Xvfb)"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Wyrm.slnx --no-build --nologo "$@"
