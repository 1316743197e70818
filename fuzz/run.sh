#!/usr/bin/env bash
# Coverage-guided fuzzing of one target with afl-fuzz for a given time:
#   fuzz/run.sh frame 1800       the frame decoder, 30 minutes
#   fuzz/run.sh backend 10       the backend's request handling, a 10-second smoke run
# Builds the targets, adds coverage to the assembly under test, writes the starting inputs, runs afl-fuzz
# and prints executions, paths found, crashes and hangs. Exits 1 when a crash or a hang was found; the
# inputs are in fuzz/out/TARGET/findings/default/crashes (replay one, uninstrumented:
# dotnet run --project fuzz/Wyrm.Fuzz -- TARGET < FILE). FUZZ_OUT changes where the build and the findings go.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"

target=${1:-}
seconds=${2:-60}
case "$target" in
  frame) assembly=Wyrm.Protocol ;;
  backend) assembly=Wyrm.Backend ;;
  *) echo "usage: fuzz/run.sh frame|backend [seconds]" >&2; exit 2 ;;
esac
command -v afl-fuzz >/dev/null || { echo "fuzz/run.sh: afl-fuzz is needed (apt-get install afl++)" >&2; exit 2; }

out=${FUZZ_OUT:-$PWD/out}/$target
rm -rf "$out"
mkdir -p "$out"
dotnet publish Wyrm.Fuzz -c Release -o "$out/bin" --nologo -v q >"$out/build.log" 2>&1 || { cat "$out/build.log" >&2; exit 1; }
golden=../tests/Wyrm.Protocol.Tests/fixtures/out/frames.json
if [ "$target" = frame ] && [ -f "$golden" ]; then
  dotnet "$out/bin/Wyrm.Fuzz.dll" seeds frame "$out/seeds" "$golden"
else
  dotnet "$out/bin/Wyrm.Fuzz.dll" seeds "$target" "$out/seeds"
fi
# Coverage goes in after the seeds are written: instrumented code runs only under afl-fuzz.
dotnet "$out/bin/Wyrm.Fuzz.dll" instrument "$out/bin/$assembly.dll" "$assembly"
dictionary=()
[ -f "$target.dict" ] && dictionary=(-x "$PWD/$target.dict")

# The .NET runtime is not an afl-instrumented binary and the machine is shared: no binary check, no
# core pinning, no CPU governor or core-pattern demands; the runtime and the backend take a while to start.
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_NO_AFFINITY=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
export AFL_FORKSRV_INIT_TMOUT=120000 AFL_QUIET=1
fuzz() {
  rm -rf "$out/findings"
  afl-fuzz -i "$out/seeds" -o "$out/findings" -t 20000+ -m none -V "$seconds" "${dictionary[@]}" \
    -- dotnet "$out/bin/Wyrm.Fuzz.dll" "$target" >"$out/afl.log" 2>&1
}
# On a loaded machine the first run now and then reaches afl-fuzz with an empty coverage map; once more then.
if ! fuzz; then
  grep -q "No instrumentation detected" "$out/afl.log" && fuzz || { tail -40 "$out/afl.log" >&2; exit 1; }
fi

stats=$out/findings/default/fuzzer_stats
[ -f "$stats" ] || { tail -40 "$out/afl.log" >&2; echo "fuzz/run.sh: afl-fuzz wrote no statistics" >&2; exit 1; }
value() { awk -F' *: *' -v key="$1" '$1 == key { print $2 }' "$stats"; }
crashes=$(value saved_crashes)
hangs=$(value saved_hangs)
echo "fuzz $target: $(value execs_done) executions in $(value run_time) s ($(value execs_per_sec)/s), $(value corpus_count) paths, $crashes crashes, $hangs hangs, coverage $(value bitmap_cvg), stability $(value stability)"
if [ "$crashes" != 0 ] || [ "$hangs" != 0 ]; then
  echo "fuzz $target: inputs in $out/findings/default/crashes and .../hangs" >&2
  exit 1
fi
