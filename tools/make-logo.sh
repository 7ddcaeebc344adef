#!/usr/bin/env bash
# Draws the app's logo (src/Velumbra/assets/images/logo.png) with ImageMagick and the DejaVu Sans Bold font.
set -euo pipefail
out="$(dirname "$0")/../src/Velumbra/assets/images/logo.png"
convert -size 512x512 xc:none -fill '#0f6e74' -draw "roundrectangle 16,16 496,496 96,96" \
  -fill '#f4efe6' -font /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf -pointsize 340 -gravity center \
  -annotate +0+10 'V' -fill '#e9a23b' -draw "circle 392,132 420,132" -depth 8 "PNG32:$out"
