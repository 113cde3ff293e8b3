#!/usr/bin/env bash
# Cold start to the first drawn frame, and peak RSS, of Koseki.Desktop against a bare Raylib-cs
# window, under Xvfb. Each program prints "first-frame NAME UNIX_MS" after its first EndDrawing.
# usage: tools/measure-startup.sh [RUNS] [FRAMES]
# Debian packages: xvfb xauth libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2
set -euo pipefail
RUNS=${1:-5}
FRAMES=${2:-60}
ROOT=$(cd "$(dirname "$0")/.." && pwd)
OUT=$(mktemp -d)
trap 'rm -rf "$OUT"' EXIT

dotnet build -c Release "$ROOT/src/Koseki.Desktop" -v q -nologo >/dev/null
dotnet build -c Release "$ROOT/bench/BareRaylib" -v q -nologo >/dev/null
KOSEKI="$ROOT/src/Koseki.Desktop/bin/Release/net10.0/Koseki.Desktop"
BARE="$ROOT/bench/BareRaylib/bin/Release/net10.0/BareRaylib"

cat >"$OUT/runs.sh" <<'INNER'
#!/usr/bin/env bash
set -euo pipefail
name=$1; shift
for i in $(seq 1 "$RUNS"); do
  start=$(date +%s%3N)
  /usr/bin/time -v -o "$OUT/$name.$i.time" "$@" >"$OUT/$name.$i.out" 2>"$OUT/$name.$i.err"
  first=$(awk '$1=="first-frame"{print $3; exit}' "$OUT/$name.$i.out")
  rss=$(awk -F: '/Maximum resident set size/{gsub(/ /,"",$2); print $2}' "$OUT/$name.$i.time")
  echo "$name $((first - start)) $rss" >>"$OUT/results"
done
INNER
chmod +x "$OUT/runs.sh"
export RUNS OUT

xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "
  '$OUT/runs.sh' koseki '$KOSEKI' --frames $FRAMES --data-dir '$OUT/data'
  '$OUT/runs.sh' bare '$BARE' --frames $FRAMES
"

median() { sort -n | awk '{a[NR]=$1} END{ if (NR%2) print a[(NR+1)/2]; else print (a[NR/2]+a[NR/2+1])/2 }'; }
for name in koseki bare; do
  ms=$(awk -v n=$name '$1==n{print $2}' "$OUT/results" | median)
  kb=$(awk -v n=$name '$1==n{print $3}' "$OUT/results" | median)
  all=$(awk -v n=$name '$1==n{printf "%s ", $2}' "$OUT/results")
  printf '%-7s first frame median %6s ms (runs: %s)  peak RSS median %7s KiB\n' "$name" "$ms" "$all" "$kb"
  eval "${name}_ms=$ms ${name}_kb=$kb"
done
awk -v a="$koseki_ms" -v b="$bare_ms" -v c="$koseki_kb" -v d="$bare_kb" \
  'BEGIN{printf "ratio   start-up %.2fx  peak RSS %.2fx  (Koseki.Desktop / BareRaylib, %d runs each)\n", a/b, c/d, '"$RUNS"'}'
