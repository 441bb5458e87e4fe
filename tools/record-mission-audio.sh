#!/usr/bin/env bash
# Records the first minute of a scripted mission with the game's own mixer and measures it with sox.
# Usage: tools/record-mission-audio.sh [LEVEL] [SEED] [OUT.wav]   (needs sox only to measure)
set -euo pipefail
level="${1:-12}"; seed="${2:-2}"; out="${3:-/tmp/varnhold-mission.wav}"
root="$(cd "$(dirname "$0")/.." && pwd)"
data="$(mktemp -d)"; trap 'rm -rf "$data"' EXIT
dotnet run --project "$root/src/Varnhold.Desktop" -- --headless --autoplay --level "$level" --seed "$seed" \
  --frames 3600 --data-dir "$data" --record-audio "$out" | tail -1
sox "$out" -n stats 2>&1 | grep -E 'Pk lev|RMS lev|Pk count|Length'
sox "$out" -n remix 1 spectrogram -o "${out%.wav}.png" -x 1400 -y 400
echo "spectrogram: ${out%.wav}.png"
