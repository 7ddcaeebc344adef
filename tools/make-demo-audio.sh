#!/usr/bin/env bash
# Makes the short demo episodes that the companion service ships: a Spanish voice over a soft chord, mono MP3 at
# 32 kbit/s so the repository stays small. Needs espeak-ng, sox and lame (Debian: apt-get install espeak-ng sox lame).
set -euo pipefail
out="${1:-$(dirname "$0")/../src/Velumbra.Service/DemoContent}"
mkdir -p "$out"
for tool in espeak-ng sox lame; do
  command -v "$tool" >/dev/null || { echo "missing $tool: apt-get install espeak-ng sox lame" >&2; exit 1; }
done
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

texts=(
  "Bienvenido a Velumbra. Este es un episodio de demostración sobre la consulta dermatológica diaria. Escuche la voz, adelante o retroceda con la barra de tiempo, y pase al siguiente episodio."
  "Episodio de demostración. Hoy hablamos de la fotoprotección y de cómo explicarla al paciente en pocas palabras. Gracias por escuchar Velumbra."
  "Velumbra, audio de prueba. Un repaso breve de la dermatoscopia en atención primaria. Este archivo sirve para probar la descarga y la reproducción."
  "Última pieza de demostración. Comentarios, dudas y sugerencias se envían desde el formulario de la aplicación. Hasta el próximo episodio."
)
# Root notes of the chord under each voice, in Hz, so every file sounds a little different.
roots=(220 247 196 262)

for i in "${!texts[@]}"; do
  n=$((i + 1))
  espeak-ng -v es -s 150 -w "$work/voice$n.wav" "${texts[$i]}"
  seconds=$(sox --i -D "$work/voice$n.wav")
  length=$(awk -v s="$seconds" 'BEGIN { printf "%.2f", s + 2 }')
  r=${roots[$i]}
  sox -n -r 22050 -c 1 "$work/bed$n.wav" synth "$length" sine "$r" sine "$(awk -v r="$r" 'BEGIN{print r*1.25}')" \
    sine "$(awk -v r="$r" 'BEGIN{print r*1.5}')" remix - gain -28 fade q 1 "$length" 1.5
  sox "$work/voice$n.wav" -r 22050 -c 1 "$work/voice$n-22k.wav" pad 1 1
  sox -m "$work/voice$n-22k.wav" "$work/bed$n.wav" "$work/mix$n.wav" norm -1
  lame --quiet -b 32 -m m --resample 22.05 "$work/mix$n.wav" "$out/demo$n.mp3"
  echo "$out/demo$n.mp3: $(sox --i -D "$work/mix$n.wav") s, $(stat -c %s "$out/demo$n.mp3") bytes"
done
