#!/bin/bash
# The window bench: in one run on one virtual screen (Xvfb, software rendering), the game's frame rate in a
# 540 x 960 window during an autopilot race at each graphics quality level, with its frame cap and without,
# the bare Raylib peer (tools/Emberlap.BarePeer) drawing as many triangles and widgets as the game did, and
# the times from process start to the first frame and to the title's tap prompt. Prints one summary line a
# figure with its budget.  Usage: tools/window-bench.sh   (FRAMES=N LEVELS="1 2 3" override the defaults)
set -euo pipefail
ROOT=$(cd "$(dirname "$0")/.." && pwd)
FRAMES=${FRAMES:-1500}
LEVELS=${LEVELS:-"1 2 3"}
SIZE=540x960
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1080x1920x24" "$0" "$@"; fi

dotnet build -c Release -v q "$ROOT/src/Emberlap.Desktop" >/dev/null
dotnet build -c Release -v q "$ROOT/tools/Emberlap.BarePeer" >/dev/null
GAME="$ROOT/src/Emberlap.Desktop/bin/Release/net10.0/emberlap.dll"
BARE="$ROOT/tools/Emberlap.BarePeer/bin/Release/net10.0/Emberlap.BarePeer.dll"
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT

# window FILE -> "fps triangles widgets" of the game's last window line
# window FILE -> "fps-over-the-race fps-over-the-run triangles widgets" of the game's window lines
window_figures() {
  local run race
  run=$(grep -o 'window: [0-9]* frames at .*' "$1" | tail -1 | sed -E 's/.*, ([0-9]+) frames per second.*, ([0-9]+) triangles and ([0-9]+) widgets.*/\1 \2 \3/')
  race=$(grep -o 'window: [0-9]* frames per second over the [0-9]* frames the game asked for a cap' "$1" | tail -1 | grep -o 'window: [0-9]*' | grep -o '[0-9]*')
  echo "${race:-0} $run"
}
after_start() { grep -o "$2 [0-9]* ms after the process started" "$1" | head -1 | grep -o '[0-9]* ms' | grep -o '[0-9]*' || echo "?"; }

first_frames=(); prompts=()
for level in $LEVELS; do
  for mode in capped uncapped; do
    log="$WORK/game-$level-$mode.log"
    extra=(); [ "$mode" = uncapped ] && extra=(--uncapped)
    dotnet "$GAME" --profile "$WORK/profile-$level-$mode" --autopilot --runs 50 --size $SIZE --frames "$FRAMES" --quality "$level" "${extra[@]}" 2>"$log" >/dev/null || true
    read -r fps whole tris widgets <<<"$(window_figures "$log")"
    eval "fps_${level}_${mode}=${fps:-0}; whole_${level}_${mode}=${whole:-0}; tris_${level}=${tris:-0}; widgets_${level}=${widgets:-0}"
    first_frames+=("$(after_start "$log" 'first frame drawn')"); prompts+=("$(after_start "$log" 'tap prompt offered')")
  done
done

for level in $LEVELS; do
  eval "capped=\$fps_${level}_capped; uncapped=\$fps_${level}_uncapped; tris=\$tris_${level}; widgets=\$widgets_${level}"
  bare=$(dotnet "$BARE" --size $SIZE --triangles "$tris" --widgets "$widgets" --frames "$FRAMES" 2>/dev/null | grep -o '[0-9]* frames per second' | grep -o '^[0-9]*' || echo 0)
  ratio=$(awk -v g="$uncapped" -v b="$bare" 'BEGIN { if (b > 0) printf "%.2f", g / b; else print "?" }')
  capped_ok=$(awk -v c="$capped" -v u="$uncapped" 'BEGIN { if (u > 330) print (c >= 300 ? "ok" : "BELOW"); else print "n/a (uncapped <= 330)" }')
  ratio_ok=$(awk -v r="$ratio" 'BEGIN { print (r + 0 >= 0.95 ? "ok" : "BELOW") }')
  eval "whole_capped=\$whole_${level}_capped; whole_uncapped=\$whole_${level}_uncapped"
  echo "window quality $level, during the race: capped at 300 ${capped} fps, uncapped ${uncapped} fps (whole run with title and menus: ${whole_capped} and ${whole_uncapped}); budget capped >= 300 where uncapped > 330: ${capped_ok}"
  echo "window quality $level: game/bare uncapped ${ratio} (bare ${bare} fps, ${tris} triangles, ${widgets} widgets); budget >= 0.95: ${ratio_ok}"
done
sorted() { printf '%s\n' "$@" | grep -v '?' | sort -n | tr '\n' ' '; }
echo "first frame after process start, ms (each run): $(sorted "${first_frames[@]}"); budget <= 500"
echo "tap prompt after process start, ms (each run): $(sorted "${prompts[@]}"); budget: the first frame plus the game's own wait"
