#!/usr/bin/env bash
# Instant taps in the real window: under Xvfb, a fresh player's game screen gets taps whose
# press and release arrive together (`xdotool mousedown 1 mouseup 1`, what a touchpad's
# tap-to-click sends): one on the title's スタート, one on each of the two notices' buttons (はじめる, 閉じる), then one on each of the five points
# of the top row. Prints the digs the game logged and leaves screenshots in OUT.
# usage: tools/instant-taps.sh [OUT]   (default /tmp/koseki-taps)
# Debian packages: xvfb xdotool imagemagick libgl1-mesa-dri (plus the .NET 10 SDK)
set -euo pipefail
cd "$(dirname "$0")/.."
OUT=${1:-/tmp/koseki-taps}
mkdir -p "$OUT"
DATA=$(mktemp -d)
dotnet build src/Koseki.Desktop -v q -nologo >/dev/null

for n in $(seq 90 140); do [[ -e /tmp/.X$n-lock ]] || { DISP=$n; break; }; done
Xvfb ":$DISP" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
XVFB=$!
GAME=""
cleanup() { [[ -n $GAME ]] && kill "$GAME" 2>/dev/null; kill "$XVFB" 2>/dev/null; wait 2>/dev/null || true; }
trap cleanup EXIT
export DISPLAY=":$DISP"
for _ in $(seq 1 50); do xdpyinfo >/dev/null 2>&1 && break; sleep 0.1; done

dotnet run --no-build --project src/Koseki.Desktop -- --data-dir "$DATA" --set AssumeOnline=true >"$OUT/game.out" 2>&1 &
GAME=$!
for _ in $(seq 1 300); do grep -q '^first-frame' "$OUT/game.out" && break; sleep 0.1; done
sleep 2
WID=$(xdotool search --name 'Koseki' | head -n 1)
eval "$(xdotool getwindowgeometry --shell "$WID")"

# Design units (828 x 1792, letterboxed into the window) to screen pixels.
at() {
  awk -v dx="$1" -v dy="$2" -v x="$X" -v y="$Y" -v w="$WIDTH" -v h="$HEIGHT" 'BEGIN {
    s = w / 828; if (h / 1792 < s) s = h / 1792
    ox = (w - 828 * s) / 2; oy = (h - 1792 * s) / 2
    printf "%d %d", x + ox + dx * s, y + oy + dy * s }'
}
tap() {
  # Move first (a frame of its own), then press and release in one go.
  xdotool mousemove $(at "$1" "$2"); sleep 0.3
  xdotool mousedown 1 mouseup 1; sleep 0.5
}
digs() { grep -c 'CONTINUOUS TIME' "$DATA/debug.log" || true; }

import -window root "$OUT/0-title.png"
tap 414 1380; sleep 1.5                       # スタート on the title screen
import -window root "$OUT/1-welcome.png"
tap 414 1106                                  # はじめる on the welcome notice
import -window root "$OUT/2-after-start-button.png"
tap 414 1106                                  # 閉じる on the ranking-name notice beneath it
import -window root "$OUT/3-after-close-button.png"
before=$(digs)
for x in 84 245 406 567 728; do tap "$x" 350; done   # the top row's five points
after=$(digs)
import -window root "$OUT/4-after-five-taps.png"
echo "digs from five instant taps: $((after - before)) of 5"
echo "screenshots in $OUT"
