#!/usr/bin/env bash
# Makes the short tone the player loads first, to have the media player ready before the first episode: two soft
# notes, 0.6 s, mono MP3. Needs sox and lame (Debian: apt-get install sox lame).
set -euo pipefail
out="${1:-$(dirname "$0")/../src/Velumbra/assets/audio/tono.mp3}"
mkdir -p "$(dirname "$out")"
for tool in sox lame; do
  command -v "$tool" >/dev/null || { echo "missing $tool: apt-get install sox lame" >&2; exit 1; }
done
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
sox -n -r 22050 -c 1 "$work/a.wav" synth 0.3 sine 660 gain -14 fade q 0.02 0.3 0.1
sox -n -r 22050 -c 1 "$work/b.wav" synth 0.3 sine 880 gain -16 fade q 0.02 0.3 0.15
sox "$work/a.wav" "$work/b.wav" "$work/tono.wav"
lame --quiet -b 32 -m m "$work/tono.wav" "$out"
echo "$out: $(sox --i -D "$work/tono.wav") s, $(stat -c %s "$out") bytes"
