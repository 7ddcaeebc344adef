#!/usr/bin/env bash
# Draws the featured panel's four pictures (src/Velumbra/assets/images/destacado-0.jpg … destacado-3.jpg) with
# ImageMagick: one quiet illustration per interview, on the app's palette.
set -euo pipefail
dir="$(dirname "$0")/../src/Velumbra/assets/images"
size=960x540
out() { echo "-strip -quality 88 -sampling-factor 4:2:0 $dir/destacado-$1.jpg"; }

# 0: a consultation through a screen: a monitor with a pulse line and a speech bubble.
convert -size $size gradient:'#138087-#0b4f53' \
  -fill none -stroke '#f4efe6' -strokewidth 14 -draw "roundrectangle 250,110 710,390 26,26" \
  -fill '#f4efe6' -stroke none -draw "roundrectangle 440,390 520,440 6,6" -draw "roundrectangle 360,436 600,456 10,10" \
  -fill none -stroke '#e9a23b' -strokewidth 12 -draw "stroke-linejoin round stroke-linecap round polyline 300,260 410,260 440,200 480,330 520,230 545,260 660,260" \
  -fill '#e9a23b' -stroke none -draw "roundrectangle 690,70 850,160 30,30" -draw "polygon 720,155 740,155 705,195" \
  -fill '#0b4f53' -draw "circle 730,115 738,115" -draw "circle 770,115 778,115" -draw "circle 810,115 818,115" \
  $(out 0)

# 1: the digital health sector: a network of linked nodes.
nodes=(150,140 300,90 470,170 640,80 820,160 220,320 400,300 580,330 760,300 880,420 120,460 330,450 520,470 700,450)
links=(0,1 1,2 2,3 3,4 0,5 1,6 2,6 2,7 3,7 4,8 5,6 6,7 7,8 8,9 5,10 6,11 7,12 8,13 11,12 12,13 9,13 10,11)
draw=()
for l in "${links[@]}"; do
  a=${nodes[${l%,*}]}; b=${nodes[${l#*,}]}
  draw+=(-draw "line ${a/,/,} ${b/,/,}")
done
dots=()
for i in "${!nodes[@]}"; do
  IFS=, read -r x y <<<"${nodes[$i]}"
  r=$(( i % 3 == 0 ? 22 : 14 ))
  colour=$([ $(( i % 4 )) -eq 0 ] && echo '#e9a23b' || echo '#f4efe6')
  dots+=(-fill "$colour" -draw "circle $x,$y $((x + r)),$y")
done
convert -size $size gradient:'#2a6f97-#1d3557' -stroke 'rgba(244,239,230,0.55)' -strokewidth 5 "${draw[@]}" \
  -stroke none "${dots[@]}" $(out 1)

# 2: skin care for children: soft overlapping cells and a small heart.
cells=()
for i in $(seq 0 17); do
  read -r x y r a < <(awk -v i="$i" 'BEGIN { printf "%d %d %d %.2f\n", 40 + (i * 173) % 900, 40 + (i * 97) % 470, 40 + (i * 37) % 90, 0.10 + (i % 5) * 0.05 }')
  cells+=(-fill "rgba(255,250,240,$a)" -draw "circle $x,$y $((x + r)),$y")
done
convert -size $size gradient:'#f0b25a-#d9704a' "${cells[@]}" \
  -fill '#f4efe6' -draw "circle 455,250 455,190" -draw "circle 525,250 525,190" -draw "polygon 398,275 582,275 490,390" \
  $(out 2)

# 3: plaques on the skin: a field of hexagons, a few of them lit.
hexes=()
for row in $(seq 0 7); do
  for col in $(seq 0 11); do
    IFS='|' read -r pts lit < <(awk -v r="$row" -v c="$col" 'BEGIN {
      s = 46; cx = c * s * 1.75 + (r % 2) * s * 0.875 + 20; cy = r * s * 1.5 + 30; p = "";
      for (k = 0; k < 6; k++) { a = 3.14159265 / 180 * (60 * k - 30); p = p sprintf("%d,%d ", cx + (s - 4) * cos(a), cy + (s - 4) * sin(a)) }
      printf "%s|%d\n", p, ((r * 5 + c * 3) % 7 == 0) }')
    if [ "$lit" = 1 ]; then fill='rgba(233,162,59,0.85)'; else fill='rgba(244,239,230,0.12)'; fi
    hexes+=(-fill "$fill" -draw "polygon $pts")
  done
done
convert -size $size gradient:'#3d8c63-#1f5a44' -stroke 'rgba(244,239,230,0.35)' -strokewidth 3 "${hexes[@]}" $(out 3)
