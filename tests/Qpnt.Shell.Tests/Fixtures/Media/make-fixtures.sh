#!/bin/sh
# Makes the media fixtures with Debian's ImageMagick and webp tools (apt-get install imagemagick webp).
# Each GIF gets the frames `convert -coalesce` writes as raw RGBA (NAME.rgba, frames back to back)
# and the delays `identify -format '%T'` reports (NAME.delays, hundredths of a second, one a line).
# The WebPs are lossless, so every decoded frame equals the PNG it was made from.
set -eu
cd "$(dirname "$0")"
for D in None Background Previous; do
  convert -dispose $D -delay 20 -size 16x12 xc:red \
    -dispose $D -delay 0 -page +4+3 \( -size 8x6 xc:none -fill lime -draw 'rectangle 0,0 3,5' \) \
    -dispose $D -delay 1 -page +1+1 -size 6x4 xc:blue \
    -dispose $D -delay 35 -page +10+6 -size 4x4 xc:yellow +page "dispose-$D.gif"
done
convert -size 17x13 gradient:red-blue -colors 32 -interlace GIF interlace.gif
convert -delay 7 -size 10x8 xc:orange -comment "hello, gif" -delay 2 -size 10x8 xc:purple comment.gif
convert -delay 10 -size 12x9 gradient:red-yellow -colors 16 -delay 10 -size 12x9 gradient:blue-cyan -colors 16 local-tables.gif
for f in *.gif; do
  n="${f%.gif}"
  convert "$f" -coalesce "rgba:$n.rgba"
  identify -format '%T\n' "$f" > "$n.delays"
done
convert -size 8x6 xc:'#ff000080' -fill '#00ff00' -draw 'rectangle 2,1 5,4' webp-1.png
convert -size 8x6 xc:'#0000ff' -fill none -draw 'color 0,0 point' webp-2.png
img2webp -lossless -d 100 webp-1.png -d 150 webp-2.png -o two-frames.webp
webpmux -info two-frames.webp > two-frames.webpinfo
convert -size 10x6 xc:'#336699' still.png
convert -size 10x6 xc:'#336699' -quality 95 still.jpg
convert -size 10x6 xc:'#336699' bmp3:still.bmp
# The sample emoji atlas: four 32x32 emoji in a 64x64 texture (smile, heart top; star, coin bottom).
convert -size 64x64 xc:none \
 -fill gold -draw 'circle 16,16 16,2' -fill black -draw 'circle 11,12 11,14' -draw 'circle 21,12 21,14' -fill none -stroke black -strokewidth 2 -draw 'arc 8,10 24,24 20,160' -stroke none \
 -fill red -draw 'circle 41,13 41,7' -draw 'circle 55,13 55,7' -draw 'polygon 35,15 61,15 48,29' \
 -fill yellow -draw 'polygon 16,34 20,44 30,44 22,50 25,60 16,54 7,60 10,50 2,44 12,44' \
 -fill orange -draw 'circle 48,48 48,35' -fill '#c08000' -draw 'circle 48,48 48,41' emoji/emoji-atlas.png
# A lossy animated WebP with blending and disposal, and what libwebp's demux API gives for it,
# through our own small C program.
gif2webp -lossy -q 60 -quiet dispose-Background.gif -o lossy.webp
gcc webp-frames.c -o /tmp/webp-frames $(pkg-config --cflags --libs libwebpdemux)
/tmp/webp-frames lossy.webp lossy.webp.rgba lossy.webp.timestamps
