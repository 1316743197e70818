#!/usr/bin/env bash
# Loads the backend over loopback with wrk: 64 connections on "auth/me" and "user/presets", first
# with SQLite, then with PostgreSQL (a throwaway cluster), and prints requests per second and the
# p50/p99 latencies side by side. Usage: bench/backend-load.sh [seconds per run, default 10]
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
duration=${1:-10}
say() { echo "backend-load: $*" >&2; }

if ! command -v wrk >/dev/null; then
  if [ "$(id -u)" -eq 0 ]; then sudo=""; else sudo="sudo"; fi
  say "installing wrk"
  $sudo apt-get update -qq && DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq wrk >/dev/null
fi

dotnet build src/Wyrm.Backend -c Release --nologo -v q >/dev/null
backend_dll=src/Wyrm.Backend/bin/Release/net10.0/Wyrm.Backend.dll
work=$(mktemp -d)
pg_bin=/usr/lib/postgresql/15/bin
pg_dir=""
pg_as=""
cleanup() {
  # start_backend runs in a command substitution (a subshell), so the ids go through a file.
  if [ -f "$work/pids" ]; then while read -r pid; do kill "$pid" 2>/dev/null || true; done <"$work/pids"; fi
  if [ -n "$pg_dir" ] && [ -f "$pg_dir/data/postmaster.pid" ]; then $pg_as "$pg_bin/pg_ctl" -D "$pg_dir/data" -m immediate stop >/dev/null 2>&1 || true; fi
  rm -rf "$work" ${pg_dir:+"$pg_dir"}
}
trap cleanup EXIT

# Starts a backend with the given arguments; prints its base URL.
start_backend() {
  local log="$work/backend-$RANDOM.log"
  # One token drives every connection: its rate limit is lifted so the figure is the backend's own.
  dotnet "$backend_dll" --port 0 --token-rate 0 "$@" >"$log" 2>&1 &
  echo $! >>"$work/pids"
  for _ in $(seq 1 200); do
    if url=$(grep -o 'http://127.0.0.1:[0-9]*/' "$log" | head -1) && [ -n "$url" ]; then echo "$url"; return; fi
    sleep 0.1
  done
  cat "$log" >&2; exit 1
}

# Signs up a guest on the backend at $1 and prints its bearer token.
token_for() {
  local account login
  account=$(curl -sf "$1user/generate")
  login=$(python3 -c 'import json,sys; a=json.loads(sys.argv[1]); print(json.dumps({"username": a["username"], "password": a["password"]}))' "$account")
  curl -sf -H 'Content-Type: application/json' -d "$login" "$1auth/login" | python3 -c 'import json,sys; print(json.load(sys.stdin)["access_token"])'
}

# One wrk run; prints "requests/s p50 p99".
load() {
  local out
  out=$(wrk -t4 -c64 -d"${duration}s" --latency -H "Authorization: Bearer $2" -H 'Content-Type: application/json' "$1")
  echo "$out" >"$work/last-wrk.txt"
  python3 - "$out" <<'PY'
import re, sys
text = sys.argv[1]
def ms(v):
    n, unit = re.match(r"([\d.]+)(us|ms|s)", v).groups()
    return float(n) * {"us": 0.001, "ms": 1.0, "s": 1000.0}[unit]
rps = float(re.search(r"Requests/sec:\s+([\d.]+)", text).group(1))
p50 = ms(re.search(r"\s50%\s+(\S+)", text).group(1))
p99 = ms(re.search(r"\s99%\s+(\S+)", text).group(1))
errors = re.search(r"Non-2xx or 3xx responses: (\d+)", text)
print(f"{rps:10.0f} {p50:8.2f} {p99:8.2f}" + (f"  ({errors.group(1)} non-2xx!)" if errors else ""))
PY
}

results=()
run_store() {
  local name=$1; shift
  local url token
  url=$(start_backend "$@")
  token=$(token_for "$url")
  for path in auth/me user/presets; do
    wrk -t2 -c16 -d2s -H "Authorization: Bearer $token" "$url$path" >/dev/null  # warm-up
    results+=("$(printf '%-10s %-14s %s' "$name" "$path" "$(load "$url$path" "$token")")")
  done
}

run_store SQLite --data-dir "$work/sqlite"
# Reference in the same run: the same server answering 401 to a token it does not know after one
# indexed lookup that finds nothing, which shows what routing, HTTP and the machine's load cost alone.
ref_url=$(start_backend --data-dir "$work/reference")
wrk -t2 -c16 -d2s -H "Authorization: Bearer unknown-token" "${ref_url}auth/me" >/dev/null  # warm-up
results+=("$(printf '%-10s %-14s %s' "reference" "auth/me (401)" "$(load "${ref_url}auth/me" "unknown-token" | sed 's/  (.*non-2xx!)//')")")

if [ -x "$pg_bin/pg_ctl" ]; then
  pg_dir=$(mktemp -d)
  if [ "$(id -u)" -eq 0 ]; then chown nobody "$pg_dir"; pg_as="runuser -u nobody --"; fi
  pg_port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
  $pg_as "$pg_bin/initdb" -D "$pg_dir/data" -U wyrm -A trust -E UTF8 --locale=C --no-sync >/dev/null
  $pg_as "$pg_bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/log" -w -o "-p $pg_port -k $pg_dir -c listen_addresses=127.0.0.1 -c max_connections=200" start >/dev/null
  run_store PostgreSQL --database "Host=127.0.0.1;Port=$pg_port;Username=wyrm;Database=postgres"
else
  say "PostgreSQL 15 is not installed; only SQLite was measured"
fi

echo
echo "64 connections, ${duration} s per run, $(nproc) cores, load average $(cut -d' ' -f1-3 /proc/loadavg)"
printf '%-10s %-14s %10s %8s %8s\n' store path "req/s" "p50 ms" "p99 ms"
printf '%s\n' "${results[@]}"
