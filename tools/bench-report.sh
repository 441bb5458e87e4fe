#!/usr/bin/env bash
# Runs every benchmark in bench/ and writes docs/benchmarks.md, each figure against its target in
# bench/targets.json. Takes a long while (tens of minutes): run it in the background on a quiet machine.
#   bash tools/bench-report.sh                  # everything
#   bash tools/bench-report.sh '*Crowd*'        # only some classes (the report then lists only those)
#   BENCH_ARGS="--job short" bash tools/bench-report.sh   # quicker, rougher figures
set -euo pipefail
cd "$(dirname "$0")/.."
filter=("${@:-*}")
out=$(mktemp -d /tmp/varnhold-bench-XXXXXX)
commit=$(git rev-parse --short HEAD 2>/dev/null || echo unknown)

dotnet build -c Release bench/Varnhold.Bench >/dev/null
# The renderer comparison needs a window; on a machine without a screen it gets a virtual one.
run=(dotnet run -c Release --no-build --project bench/Varnhold.Bench --)
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then run=(xvfb-run -a -s "-screen 0 1280x800x24" "${run[@]}"); fi
"${run[@]}" --filter "${filter[@]}" --exporters json --artifacts "$out" ${BENCH_ARGS:-} | tee "$out/console.txt"

python3 tools/bench_report.py "$out/results" bench/targets.json docs/benchmarks.md "$commit"
echo "wrote docs/benchmarks.md (raw results in $out)"
