#!/usr/bin/env bash
# CPU use of Koseki.Desktop against a bare Raylib-cs window (bench/BareRaylib), under Xvfb:
# (a) idle for 10 s after a 5 s warm-up, (b) while the mouse sweeps the field (the upper ~70%
# of the window) in a zig-zag with the left button held for 10 s. CPU is utime+stime of the
# whole process (all threads) from /proc/PID/stat over the window, as % of one core, split into
# Mesa's llvmpipe rasteriser threads (Xvfb has no GPU), the main thread and the rest. Each
# program runs once per repetition (warm-up, idle, sweep in that order), a fresh player each
# time; medians over the repetitions are printed with the ratios game/bare.
# Frames/s per run is (N-1) frames over first-frame marker to exit (start-up hiccups, shutdown
# and --shots included); a separate check takes 600 idle frames from a 60- and a 660-frame run,
# and runs the bare window without its 60 fps target to see whether vsync alone paces it.
# usage: tools/measure-cpu.sh [--scene NAME] [--runs N] [--dismiss CLICKS] [--shots DIR] [--set Name=Value]...
#   --dismiss: clicks on the notice button before the warm-up (default 2 for the game screen)
#   --shots: save the game's last frame of the first run there, to see what the sweep did
#   The game runs with KOSEKI_ASSUME_ONLINE=1 unless that is set; LP_NUM_THREADS and other
#   Mesa variables pass through.
# Debian packages: xvfb xdotool libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6
#   libxcursor1 libxinerama1 libasound2 (plus the .NET 10 SDK)
set -euo pipefail

SCENE="Game" # the game screen; the title scene opens by default
RUNS=3
SETS=()
DISMISS=""
SHOTS=""
while (($#)); do
  case $1 in
    --scene) SCENE=$2; shift 2 ;;
    --runs) RUNS=$2; shift 2 ;;
    --set) SETS+=(--set "$2"); shift 2 ;;
    --dismiss) DISMISS=$2; shift 2 ;;
    --shots) SHOTS=$(mkdir -p "$2" && cd "$2" && pwd); shift 2 ;;
    *) echo "usage: $0 [--scene NAME] [--runs N] [--dismiss CLICKS] [--shots DIR] [--set Name=Value]..." >&2; exit 2 ;;
  esac
done
# A new player's game screen opens with two notices (welcome, then the ranking name); other
# scenes get no clicks unless asked.
[[ -z $DISMISS ]] && { [[ -z $SCENE || $SCENE == Game ]] && DISMISS=2 || DISMISS=0; }

WARMUP=5 IDLE=10 SWEEP=10
# Enough frames at 60 fps for warm-up, idle and sweep plus slack; the program then exits itself.
FRAMES=$(( (WARMUP + IDLE + SWEEP + 4) * 60 ))
ROOT=$(cd "$(dirname "$0")/.." && pwd)
OUT=$(mktemp -d)
XVFB_PID=""
APP_PID=""
cleanup() {
  # Only what this script started, by pid.
  [[ -n $APP_PID ]] && kill "$APP_PID" 2>/dev/null || true
  [[ -n $XVFB_PID ]] && kill "$XVFB_PID" 2>/dev/null || true
  rm -rf "$OUT"
}
trap cleanup EXIT

echo "building (Release)..." >&2
dotnet build -c Release "$ROOT/src/Koseki.Desktop" -v q -nologo >/dev/null
dotnet build -c Release "$ROOT/bench/BareRaylib" -v q -nologo >/dev/null
KOSEKI="$ROOT/src/Koseki.Desktop/bin/Release/net10.0/Koseki.Desktop"
BARE="$ROOT/bench/BareRaylib/bin/Release/net10.0/BareRaylib"

# Our own Xvfb on a free display (it picks the number), unix socket only.
exec 3>"$OUT/display"
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp >"$OUT/xvfb.log" 2>&1 &
XVFB_PID=$!
exec 3>&-
for _ in $(seq 50); do [[ -s $OUT/display ]] && break; sleep 0.1; done
[[ -s $OUT/display ]] || { echo "Xvfb did not start:" >&2; cat "$OUT/xvfb.log" >&2; exit 1; }
export DISPLAY=":$(head -1 "$OUT/display")"

TCK=$(getconf CLK_TCK)
# "total gl main" clock ticks of a process: all threads, Mesa's llvmpipe rasteriser threads (the
# software GL that Xvfb forces; a GPU would do this work), and the main thread.
ticks() {
  local p=$1 t s total gl=0 main
  s=$(<"/proc/$p/stat") || return 1
  s=${s##*) }; set -- $s; total=$(( ${12} + ${13} ))
  s=$(<"/proc/$p/task/$p/stat"); s=${s##*) }; set -- $s; main=$(( ${12} + ${13} ))
  for t in /proc/"$p"/task/*; do
    [[ $(<"$t/comm") == llvmpipe-* ]] 2>/dev/null || continue
    s=$(<"$t/stat") 2>/dev/null || continue
    s=${s##*) }; set -- $s; gl=$(( gl + ${12} + ${13} ))
  done
  echo "$total $gl $main"
}
now_ns() { date +%s%N; }
# % of one core over `sleep SECS`: "total gl main other" of the app, then Xvfb's total.
cpu_over() {
  local secs=$1 app=$2 x=$3 t0 t1 a b xa xb
  a=($(ticks "$app")); xa=($(ticks "$x")); t0=$(now_ns)
  sleep "$secs"
  b=($(ticks "$app")); xb=($(ticks "$x")); t1=$(now_ns)
  awk -v tck="$TCK" -v s=$(( t1 - t0 )) -v T=$(( b[0] - a[0] )) -v G=$(( b[1] - a[1] )) \
      -v M=$(( b[2] - a[2] )) -v X=$(( xb[0] - xa[0] )) \
    'function pc(d) { return 100 * d / tck / (s / 1e9) }
     BEGIN { printf "%.1f %.1f %.1f %.1f %.1f\n", pc(T), pc(G), pc(M), pc(T - G - M), pc(X) }'
}

# xdotool commands for a zig-zag with the button held over the field (x 6-94%, y 17-76% of the
# window, below the top bar and above the lower panel): x goes across and back every 0.5 s,
# y down and back up every 6 s, so every row of points is crossed; one move per 10 ms.
sweep_cmds() {
  local x=$1 y=$2 w=$3 h=$4 secs=$5
  awk -v x="$x" -v y="$y" -v w="$w" -v h="$h" -v secs="$secs" 'BEGIN{
    n = secs * 100
    for (i = 0; i <= n; i++) {
      t = i / 100
      u = t / 0.25; u = u - 2 * int(u / 2); if (u > 1) u = 2 - u  # 0..1..0 every 0.5 s
      v = t / 3;    v = v - 2 * int(v / 2); if (v > 1) v = 2 - v  # 0..1..0 every 6 s
      px = int(x + w * (0.06 + 0.88 * u)); py = int(y + h * (0.17 + 0.59 * v))
      printf "mousemove %d %d ", px, py
      if (i == 0) printf "mousedown 1 "
      printf "sleep 0.01 "
    }
    printf "mouseup 1\n"
  }'
}

# One repetition of one program; appends to the results "NAME" and the five idle figures of
# cpu_over, the five of the sweep, frames/s and the digs the game logged.
measure() {
  local name=$1 clicks=$2 data=$3; shift 3
  local log="$OUT/$name.out" w="" fps first done_ms idle sweep sweeper digs=0
  rm -f "$log"
  "$@" >"$log" 2>"$OUT/$name.err" &
  APP_PID=$!
  for _ in $(seq 600); do grep -q '^first-frame ' "$log" 2>/dev/null && break; kill -0 "$APP_PID" 2>/dev/null || break; sleep 0.1; done
  first=$(awk '$1=="first-frame"{print $3; exit}' "$log")
  [[ -n $first ]] || { echo "$name: no first frame" >&2; cat "$OUT/$name.err" >&2; return 1; }
  for _ in $(seq 50); do
    w=$(xdotool search --pid "$APP_PID" 2>/dev/null | head -1 || true)
    [[ -n $w ]] && break; sleep 0.1
  done
  [[ -n $w ]] || { echo "$name: window not found" >&2; return 1; }
  xdotool windowfocus "$w" 2>/dev/null || true
  eval "$(xdotool getwindowgeometry --shell "$w")"   # X Y WIDTH HEIGHT
  # The notices a new player sees cover the field; their button sits at 50%, 61.7% of the window.
  # The button is held for a few frames: the host reads the button state once a frame, so a
  # press and release between two frames would be lost.
  for _ in $(seq "$clicks"); do
    sleep 0.7
    xdotool mousemove $(( X + WIDTH / 2 )) $(( Y + HEIGHT * 617 / 1000 )) mousedown 1 sleep 0.1 mouseup 1
  done
  xdotool mousemove 0 0                                # park the pointer off the window
  sleep "$WARMUP"
  idle=$(cpu_over "$IDLE" "$APP_PID" "$XVFB_PID")
  # The chain runs a little past the window so the whole window is spent sweeping.
  timeout 60 xdotool $(sweep_cmds "$X" "$Y" "$WIDTH" "$HEIGHT" $((SWEEP + 2))) &
  sweeper=$!
  sweep=$(cpu_over "$SWEEP" "$APP_PID" "$XVFB_PID")
  wait "$sweeper" || true
  for _ in $(seq 600); do kill -0 "$APP_PID" 2>/dev/null || break; sleep 0.05; done
  done_ms=$(date +%s%3N)
  if kill -0 "$APP_PID" 2>/dev/null; then echo "$name: still running; stopped" >&2; kill "$APP_PID"; fi
  wait "$APP_PID" || echo "$name: exit code $?" >&2
  APP_PID=""
  fps=$(awk -v n="$FRAMES" -v ms=$(( done_ms - first )) 'BEGIN{printf "%.1f", (n - 1) * 1000 / ms}')
  if [[ -n $data ]]; then
    digs=$(grep -c 'CONTINUOUS TIME:' "$data/logs/koseki.log" || true)
    grep -h -E 'inactive: pause|fatal|ERROR' "$data/logs/koseki.log" | head -5 >&2 || true
  fi
  echo "run $i $name $idle $sweep $fps $digs" >&2
  echo "$name $idle $sweep $fps $digs" >>"$OUT/results"
}

# A dig is refused without a network; a sandbox's interfaces may all look down.
export KOSEKI_ASSUME_ONLINE=${KOSEKI_ASSUME_ONLINE:-1}
GAME_ARGS=(--frames "$FRAMES")
[[ -n $SCENE ]] && GAME_ARGS+=(--scene "$SCENE")
GAME_ARGS+=("${SETS[@]}")
: >"$OUT/results"
for i in $(seq "$RUNS"); do
  data="$OUT/data.$i"   # a fresh player every run
  shot=()
  [[ -n $SHOTS && $i == 1 ]] && shot=(--screenshot "$SHOTS/koseki-after-sweep.png")
  measure koseki "$DISMISS" "$data" "$KOSEKI" "${GAME_ARGS[@]}" "${shot[@]}" --data-dir "$data"
  measure bare 0 "" "$BARE" --frames "$FRAMES"
done

# Frames/s apart from start-up and shutdown: the exit times (after the first frame) of a 60- and
# a 660-frame run differ by 600 frames. The bare window once more without its 60 fps target
# shows whether vsync alone holds it to the display's rate.
exit_after_first() { # ms from the first-frame marker to the exit
  local log="$OUT/fps.out" e f
  "$@" >"$log" 2>/dev/null
  e=$(date +%s%3N); f=$(awk '$1=="first-frame"{print $3; exit}' "$log")
  echo $(( e - f ))
}
fps_of() {
  local a b
  a=$(exit_after_first "$@" --frames 60); b=$(exit_after_first "$@" --frames 660)
  awk -v d=$(( b - a )) 'BEGIN{ if (d > 0) printf "%.1f", 600000 / d; else printf "n/a" }'
}
FPS_KOSEKI=$(fps_of "$KOSEKI" ${SCENE:+--scene "$SCENE"} "${SETS[@]}" --data-dir "$OUT/data.fps")
FPS_BARE=$(fps_of "$BARE")
FPS_UNCAPPED=$(fps_of "$BARE" --no-fps-cap)

echo "CPU, % of one core, median of $RUNS runs; scene ${SCENE:-default}; $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg)"
awk '
  function med(k,   n, i, j, t, v) {          # median of the values in list k
    n = split(L[k], v, " ")
    for (i = 2; i <= n; i++) for (j = i; j > 1 && v[j-1] + 0 > v[j] + 0; j--) { t = v[j]; v[j] = v[j-1]; v[j-1] = t }
    return n % 2 ? v[(n+1)/2] : (v[n/2] + v[n/2+1]) / 2
  }
  function add(k, x) { L[k] = L[k] " " x }
  { p = $1; for (c = 2; c <= 13; c++) add(p SUBSEP c, $c); add(p SUBSEP "ni", $2 - $3); add(p SUBSEP "ns", $7 - $8) }
  function row(p, ph, o) {
    printf "%-7s %-6s %7.1f %7.1f %7.1f %7.1f %7.1f   (totals:%s)\n", p, ph, med(p SUBSEP o), med(p SUBSEP (o+1)),
      med(p SUBSEP (o+2)), med(p SUBSEP (o+3)), med(p SUBSEP (o+4)), L[p SUBSEP o]
  }
  function ratio(a, b) { return b > 0 ? sprintf("%.2fx", a / b) : "n/a" }
  END {
    print "  total = whole process; gl = llvmpipe rasteriser threads; main = main thread; other = the rest"
    printf "%-7s %-6s %7s %7s %7s %7s %7s\n", "program", "phase", "total", "gl", "main", "other", "Xvfb"
    for (q = 1; q <= 2; q++) {
      p = q == 1 ? "koseki" : "bare"
      row(p, "idle", 2); row(p, "sweep", 7)
      printf "%-7s frames/s %.1f (runs:%s)", p, med(p SUBSEP 12), L[p SUBSEP 12]
      if (p == "koseki") printf "  digs logged per run:%s", L[p SUBSEP 13]
      print ""
    }
    printf "ratio Koseki.Desktop / BareRaylib: idle %s (without gl %s), sweep %s (without gl %s)\n",
      ratio(med("koseki" SUBSEP 2), med("bare" SUBSEP 2)), ratio(med("koseki" SUBSEP "ni"), med("bare" SUBSEP "ni")),
      ratio(med("koseki" SUBSEP 7), med("bare" SUBSEP 7)), ratio(med("koseki" SUBSEP "ns"), med("bare" SUBSEP "ns"))
  }' "$OUT/results"
echo "frames/s over 600 idle frames (start-up and shutdown excluded): koseki $FPS_KOSEKI, bare $FPS_BARE;" \
  "bare without its 60 fps target (vsync only): $FPS_UNCAPPED"
