#!/usr/bin/env bash
# Cold start-up figures of a published build, each run a fresh process with a fresh data folder:
#   first window frame   the start-up screen's first frame on screen, from the process start
#   mission build        `--autoplay --level L` headless: the mission scene's build ("Scene 1 built in")
#   mission first frame  the same in the window: build and first frame of the mission, from the process start
# Prints the minimum, median and maximum of RUNS runs of each (the machine may be shared: quote medians).
#   bash tools/startup-times.sh [RUNS] [LEVEL] [BUILD_DIR]
# Without BUILD_DIR it publishes linux-x64 as tools/publish.sh does into a temporary folder. The window
# runs use $DISPLAY, or xvfb-run when there is none.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
level=${2:-10}
build=${3:-}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

if [ -z "$build" ]; then
    build="$work/build"
    dotnet publish src/Varnhold.Desktop -c Release -r linux-x64 --self-contained \
        -p:PublishSingleFile=true -p:DebugType=embedded -o "$build" >"$work/publish.log" 2>&1 \
        || { cat "$work/publish.log" >&2; exit 1; }
fi
game="$build/Varnhold"
[ -x "$game" ] || { echo "no executable at $game" >&2; exit 1; }

window() {
    if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1280x800x24" "$@"; fi
}

# figure NAME SED-PATTERN LOGS...: the number the pattern picks from each log, as min / median / max.
figure() {
    local name=$1 pattern=$2; shift 2
    sed -n "$pattern" "$@" | sort -n | awk -v name="$name" '
        { v[NR] = $1 }
        END {
            if (NR == 0) { printf "%-34s no figure\n", name; exit }
            m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2
            printf "%-34s median %5d ms   min %5d   max %5d   (%d runs)\n", name, m, v[1], v[NR], NR
        }'
}

for i in $(seq "$runs"); do
    d="$work/menu$i"; mkdir -p "$d"
    window "$game" --frames 1 --data-dir "$d" >/dev/null 2>&1 || true
    d="$work/headless$i"; mkdir -p "$d"
    "$game" --headless --autoplay --level "$level" --seed 3 --frames 2 --data-dir "$d" >/dev/null 2>&1 || true
    d="$work/mission$i"; mkdir -p "$d"
    window "$game" --autoplay --level "$level" --seed 3 --frames 1 --data-dir "$d" >/dev/null 2>&1 || true
done

echo "== $game, level $level"
figure "window open" 's/.*Window open \([0-9]*\) ms.*/\1/p' "$work"/menu*/varnhold.log
figure "window and renderer ready" 's/.*Window and renderer ready \([0-9]*\) ms.*/\1/p' "$work"/menu*/varnhold.log
figure "first window frame" 's/.*First frame on screen \([0-9]*\) ms.*/\1/p' "$work"/menu*/varnhold.log
figure "mission build (headless)" 's/.*Scene 1 built in \([0-9]*\) ms.*/\1/p' "$work"/headless*/varnhold.log
figure "  of it compiling" 's/.*Scene 1 built in .* methods in \([0-9]*\) ms.*/\1/p' "$work"/headless*/varnhold.log
figure "mission build (window)" 's/.*Scene 1 built in \([0-9]*\) ms.*/\1/p' "$work"/mission*/varnhold.log
figure "mission first frame (window)" 's/.*First frame on screen \([0-9]*\) ms.*/\1/p' "$work"/mission*/varnhold.log
