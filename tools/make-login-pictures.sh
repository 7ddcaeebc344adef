#!/usr/bin/env bash
# Draws the sign-in overlay's pictures (src/Velumbra/assets/images/resultado-*.png and cargando.png) with ImageMagick.
set -euo pipefail
dir="$(dirname "$0")/../src/Velumbra/assets/images"
convert -size 256x256 xc:none -fill '#2e8b57' -draw "circle 128,128 128,8" -stroke white -strokewidth 26 -fill none \
  -draw "stroke-linecap round stroke-linejoin round polyline 74,134 112,172 184,94" -strip -depth 8 "PNG32:$dir/resultado-ok.png"
convert -size 256x256 xc:none -fill '#c0392b' -draw "circle 128,128 128,8" -stroke white -strokewidth 26 \
  -draw "stroke-linecap round line 84,84 172,172 line 172,84 84,172" -strip -depth 8 "PNG32:$dir/resultado-error.png"
# Eight dots around a ring, fading, the usual picture of "working on it".
dots=()
for i in 0 1 2 3 4 5 6 7; do
  read -r x y < <(awk -v i="$i" 'BEGIN { a = -3.14159265 / 2 + i * 3.14159265 / 4; printf "%.1f %.1f\n", 128 + 92 * cos(a), 128 + 92 * sin(a) }')
  alpha=$(awk -v i="$i" 'BEGIN { printf "%.2f", 1 - i * 0.11 }')
  dots+=(-fill "rgba(15,110,116,$alpha)" -draw "circle $x,$y $x,$(awk -v y="$y" 'BEGIN { print y + 22 }')")
done
convert -size 256x256 xc:none "${dots[@]}" -strip -depth 8 "PNG32:$dir/cargando.png"
