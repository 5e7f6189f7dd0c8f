#!/usr/bin/env bash
# Remakes the sample game's generated pictures and sounds (committed, so the build needs neither tool):
# ImageMagick 6 (`convert`) and sox, both Debian packages. Run from anywhere: ./make-assets.sh
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
art=$here/bundles/art
sound=$here/bundles/sound
web=$here/../GameServer/wwwroot
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$art" "$sound" "$web"
font=DejaVu-Sans-Bold

# Number sprites for da_number: ten 44x64 digits side by side, named "0".."9" by digits.atlas.json.
for d in 0 1 2 3 4 5 6 7 8 9; do
  convert -size 44x64 xc:none -font $font -pointsize 58 -gravity center \
    -stroke '#7a4a00' -strokewidth 6 -fill '#7a4a00' -annotate +0+2 "$d" \
    -stroke none -fill '#FFD34D' -annotate +0+2 "$d" "$tmp/d$d.png"
done
convert "$tmp"/d{0,1,2,3,4,5,6,7,8,9}.png +append +repage -depth 8 -define png:color-type=6 -define png:exclude-chunks=date,time "$art/digits.png"

# The inline picture of the rich-text line.
convert -size 64x64 xc:none -fill '#FF6B6B' -stroke '#7a1f1f' -strokewidth 3 -draw 'circle 32,32 32,6' \
  -fill white -stroke none -draw 'circle 32,32 32,20' -fill '#FF6B6B' -draw 'circle 32,32 32,26' \
  -depth 8 -define png:color-type=6 -define png:exclude-chunks=date,time "$art/target.png"

# Emoji atlas: four 64x64 emoji in a 128x128 texture (smile, heart on top; star, coin below);
# emoji.txt gives their places in texture coordinates (origin bottom left).
convert -size 128x128 xc:none \
  -fill gold -stroke black -strokewidth 3 -draw 'circle 32,32 32,4' -fill black -stroke none \
  -draw 'circle 22,24 22,19' -draw 'circle 42,24 42,19' -fill none -stroke black -strokewidth 4 -draw 'arc 14,20 50,48 20,160' \
  -stroke none -fill '#e8203a' -draw 'circle 82,24 82,10' -draw 'circle 110,24 110,10' -draw 'polygon 70,30 122,30 96,60' \
  -fill '#ffcc00' -stroke '#b08000' -strokewidth 2 -draw 'polygon 32,66 39,86 60,86 43,98 50,120 32,106 14,120 21,98 4,86 25,86' \
  -fill orange -stroke '#a05000' -strokewidth 3 -draw 'circle 96,96 96,68' -fill '#c07000' -stroke none -draw 'circle 96,96 96,80' \
  -depth 8 -define png:color-type=6 -define png:exclude-chunks=date,time "$art/emoji-atlas.png"

# The skeleton's atlas page: body (0,0 32x64), head (32,0 32x32), arm (32,32 32x16), leg (32,48 32x16).
convert -size 64x64 xc:none \
  -fill '#4D9DE0' -stroke '#1d4d80' -strokewidth 2 -draw 'roundrectangle 2,2 29,61 8,8' \
  -fill '#FFD34D' -stroke '#7a4a00' -draw 'circle 48,16 48,3' -fill black -stroke none -draw 'circle 43,14 43,12' -draw 'circle 53,14 53,12' \
  -fill '#FF9F43' -stroke '#7a3a00' -strokewidth 1 -draw 'roundrectangle 33,36 62,44 4,4' \
  -fill '#1d4d80' -stroke none -draw 'roundrectangle 33,52 62,60 4,4' \
  -depth 8 -define png:color-type=6 -define png:exclude-chunks=date,time "$art/hero.png"

# The animated picture the game server hands out: eight frames of a turning ring of dots.
for i in 0 1 2 3 4 5 6 7; do
  args=()
  for k in 0 1 2 3 4 5 6 7; do
    a=$(( (k + i) % 8 ))
    x=$(awk -v k=$k 'BEGIN { printf "%d", 48 + 34 * cos(k * 3.14159265 / 4) }')
    y=$(awk -v k=$k 'BEGIN { printf "%d", 48 + 34 * sin(k * 3.14159265 / 4) }')
    r=$(( 3 + a ))
    shade=$(( 80 + a * 22 ))
    args+=(-fill "rgb($shade,$(( shade / 2 + 60 )),255)" -draw "circle $x,$y $((x + r)),$y")
  done
  convert -size 96x96 xc:'#1E2A3A' "${args[@]}" "$tmp/f$i.png"
done
convert -delay 10 -loop 0 "$tmp"/f{0,1,2,3,4,5,6,7}.png "$web/spinner.gif"

# Sounds: 22.05 kHz mono 16-bit WAV, without dither and with a fixed seed, so a remake gives the same files.
sx() { sox -R -D "$@"; }
s="-r 22050 -c 1 -b 16"
sx -n $s "$sound/tap.wav" synth 0.09 sine 1320 fade q 0.005 0.09 0.07 gain -6
sx -n $s "$sound/click.wav" synth 0.05 square 660 fade q 0.002 0.05 0.04 gain -14
sx -n $s "$tmp/s1.wav" synth 0.12 sine 523.25 fade q 0.01 0.12 0.05 gain -8
sx -n $s "$tmp/s2.wav" synth 0.12 sine 659.25 fade q 0.01 0.12 0.05 gain -8
sx -n $s "$tmp/s3.wav" synth 0.25 sine 783.99 fade q 0.01 0.25 0.15 gain -8
sx "$tmp/s1.wav" "$tmp/s2.wav" "$tmp/s3.wav" "$sound/start.wav"
sx "$tmp/s3.wav" "$tmp/s2.wav" "$tmp/s1.wav" "$sound/over.wav"
# Music: a four-bar arpeggio (C, A minor, F, G), 0.25 s a note, that loops without a seam.
notes=(261.63 329.63 392.00 329.63 220.00 261.63 329.63 261.63 174.61 220.00 261.63 220.00 196.00 246.94 293.66 246.94)
parts=()
for i in "${!notes[@]}"; do
  sx -n $s "$tmp/m$i.wav" synth 0.25 triangle "${notes[$i]}" fade q 0.01 0.25 0.08 gain -18
  parts+=("$tmp/m$i.wav")
done
sx "${parts[@]}" "$sound/music.wav"
echo "made: $(ls "$art" "$sound" "$web" | tr '\n' ' ')"
