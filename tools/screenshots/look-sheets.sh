#!/usr/bin/env bash
# Before-and-after sheets from two runs of tools/screenshots/look.sh (one on the old build, tagged "before", one on
# this tree, tagged "after", both into SHOTS): for each screen, the four window sizes side by side at one height, the
# "before" row over the "after" row, written as docs/screenshots/look/NAME.jpg.
# Run from the repository root: bash tools/screenshots/look-sheets.sh SHOTS
set -euo pipefail
shots="$1"
here=docs/screenshots/look
sizes=(540x960 1280x720 720x1560 270x480)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
tile() { # FILE LABEL OUT [HEIGHT]: the picture at HEIGHT (480) pixels high with its label under it
  if [ -f "$1" ]; then montage -font DejaVu-Sans -pointsize 14 -label "$2" "$1" -geometry "x${4:-480}+6+6" "$3"
  else montage -font DejaVu-Sans -pointsize 14 -label "$2: none" "xc:gray80[270x480]" -geometry +6+6 "$3"; fi; }
for name in menu wave-start practice win pause pause-settings crosshair; do
  rows=()
  for tag in before after; do
    row=()
    for size in "${sizes[@]}"; do
      f="$shots/$name-$tag-$size.png"
      if [ "$name" = crosshair ] && [ -f "$f" ]; then
        # The pointer rests on the shop button: the window's top right corner, large enough to see.
        convert "$f" -gravity northeast -crop 50%x20%+0+0 +repage "$work/corner.png"
        tile "$work/corner.png" "$tag $size, top right corner" "$work/$tag-$size.png" 200
      else
        tile "$f" "$tag $size" "$work/$tag-$size.png"
      fi
      row+=("$work/$tag-$size.png")
    done
    convert "${row[@]}" -background white +append "$work/row-$tag.png"; rows+=("$work/row-$tag.png")
  done
  convert "${rows[@]}" -background white -append -quality 82 "$here/$name.jpg"
  echo "wrote $here/$name.jpg"
done
tile "$shots/resize-before-540x960.png" before "$work/a.png"
tile "$shots/resize-after-540x960.png" after "$work/b.png"
convert "$work/a.png" "$work/b.png" -background white +append -quality 82 "$here/resize.jpg"
echo "wrote $here/resize.jpg"
for tag in before after; do
  tile "$shots/paused-resized-$tag-1280x960.png" "$tag: Esc, then the window dragged to 1280 x 720" "$work/r-$tag.png"
  tile "$shots/paused-f11-$tag-1280x960.png" "$tag: then F11" "$work/f-$tag.png"
  convert "$work/r-$tag.png" "$work/f-$tag.png" -background white +append "$work/row-$tag.png"
done
convert "$work/row-before.png" "$work/row-after.png" -background white -append -quality 82 "$here/pause-resize-f11.jpg"
echo "wrote $here/pause-resize-f11.jpg"
