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
  [postgresql-15]=/usr/lib/postgresql/15/bin/pg_ctl
  [tesseract-ocr]=/usr/bin/tesseract
  [xdotool]=/usr/bin/xdotool
  [imagemagick]=/usr/bin/identify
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
# A throwaway PostgreSQL cluster for the backend's tests: a temporary folder, an unprivileged user
# (root runs it as nobody), a free loopback port; stopped and removed on exit.
pg_bin=/usr/lib/postgresql/15/bin
pg_dir=""
stop_postgres() {
  if [ -n "$pg_dir" ] && [ -d "$pg_dir" ]; then
    $pg_as "$pg_bin/pg_ctl" -D "$pg_dir/data" -m immediate stop >/dev/null 2>&1 || true
    rm -rf "$pg_dir"
  fi
}
if [ -x "$pg_bin/pg_ctl" ]; then
  pg_dir=$(mktemp -d)
  if [ "$(id -u)" -eq 0 ]; then chown nobody "$pg_dir"; pg_as="runuser -u nobody --"; else pg_as=""; fi
  trap stop_postgres EXIT
  pg_port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
  $pg_as "$pg_bin/initdb" -D "$pg_dir/data" -U wyrm -A trust -E UTF8 --locale=C --no-sync >/dev/null
  $pg_as "$pg_bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/log" -w \
    -o "-p $pg_port -k $pg_dir -c listen_addresses=127.0.0.1 -c max_connections=400 -c fsync=off" start >/dev/null \
    || fail "PostgreSQL did not start: $(cat "$pg_dir/log")"
  export WYRM_TEST_POSTGRES="Host=127.0.0.1;Port=$pg_port;Username=wyrm;Database=postgres"
  say "PostgreSQL for the backend tests on port $pg_port"
elif [ "${CI:-}" = "true" ]; then
  fail "PostgreSQL 15 is needed for the backend tests ($pg_bin/pg_ctl)"
fi

# Ten seconds of each fuzz target under afl-fuzz (long runs: fuzz/run.sh TARGET SECONDS). Outside CI they
# are skipped, with a word, only when afl++ cannot be installed.
if ! command -v afl-fuzz >/dev/null; then
  if [ "$(id -u)" -eq 0 ]; then as_root=""; else as_root="sudo"; fi
  say "installing afl++"
  { $as_root apt-get update -qq && DEBIAN_FRONTEND=noninteractive $as_root apt-get install -y -qq --no-install-recommends afl++ >/dev/null; } || true
fi
if command -v afl-fuzz >/dev/null; then
  for target in frame backend; do fuzz/run.sh "$target" 10 || fail "the fuzz smoke run of $target failed"; done
elif [ "${CI:-}" = "true" ]; then
  fail "afl++ is needed for the fuzz smoke runs"
else
  say "afl++ could not be installed: fuzz smoke runs skipped"
fi

say "running the tests (window tests under Xvfb)"
# -noreset: test processes open and close windows all the time, and an X server that resets when its last
# client leaves refuses the next window's connection while it does.
xvfb-run -a -s "-screen 0 1280x720x24 -noreset" dotnet test Wyrm.slnx --no-build --nologo "$@"

# The release archives: built for every platform, their layout checked, the Linux one played without the SDK.
# Only on a whole run (extra arguments pick tests) or when WYRM_PACKAGE=1 asks for it.
if [ $# -eq 0 ] || [ "${WYRM_PACKAGE:-}" = "1" ]; then
  say "packaging (build/test-package.sh)"
  bash build/test-package.sh
fi
