#!/bin/bash
# The window bench: on one virtual screen (Xvfb, software rendering), the game's frame rate in a 540 x 960 window
# over the racing frames of autopilot races on each asked track at each graphics quality level, beside two peers
# run straight after it in the same round:
#   - the bare peer (tools/Emberlap.BarePeer --replay): a plain Raylib program that draws, in turn, 24 racing frames
#     the game captured on that track and level (emberlap --capture-frames) exactly as the game drew them (the same
#     meshes, programs, sky, transparent surfaces, particles, outline passes and interface calls, through the game's
#     own drawing code) and nothing else: game/peer is the cost of everything the game does beside drawing;
#   - the ceiling (--clear-only): a window that only clears and draws a counter: game/ceiling is what the picture costs.
# That the peer's work is the game's is checked on every capture: the peer's picture of each captured frame is
# compared pixel by pixel with the game's own screenshot of it, and both count the triangles and mesh draws.
# The game also runs with its frame cap. Every game run starts from a copy of one profile that a first start made
# (the car and track pictures drawn, as a returning player has them). Figures are min/median/max over the rounds;
# the machine is shared with other work, which the rounds and the side-by-side runs spread over all peers alike.
# Usage: tools/window-bench.sh   (FRAMES=N LEVELS="1 2 3" ROUNDS=R TRACKS="0 44" or TRACKS=all override the defaults)
set -euo pipefail
ROOT=$(cd "$(dirname "$0")/.." && pwd)
# Enough frames for the menus and countdown before a race even at the fastest level (they take seconds, not frames).
FRAMES=${FRAMES:-6000}
LEVELS=${LEVELS:-"1 2 3"}
ROUNDS=${ROUNDS:-3}
TRACKS=${TRACKS:-0}
SIZE=540x960
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1080x1920x24" "$0" "$@"; fi

dotnet build -c Release -v q "$ROOT/src/Emberlap.Desktop" >/dev/null
dotnet build -c Release -v q "$ROOT/tools/Emberlap.BarePeer" >/dev/null
# GAME=path/to/emberlap.dll measures another build of the game.
GAME=${GAME:-"$ROOT/src/Emberlap.Desktop/bin/Release/net10.0/emberlap.dll"}
BARE="$ROOT/tools/Emberlap.BarePeer/bin/Release/net10.0/Emberlap.BarePeer.dll"
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT
if [ "$TRACKS" = all ]; then TRACKS=$(seq 0 $(( $(grep -c '<ID>' "$ROOT/src/Emberlap.Game/assets/Data/Track.xml") - 1 ))); fi
load() { cut -d' ' -f1-3 /proc/loadavg; }

# racing_fps LOG -> the frame rate over the race's frames, and the triangles and mesh draws a racing frame drew
racing_fps() {
  local race
  race=$(grep -o 'window: [0-9]* frames per second over the [0-9]* racing frames.*' "$1" | tail -1)
  [ -n "$race" ] || { echo "? ? ?"; return; }
  echo "$(grep -o '^window: [0-9]*' <<<"$race" | grep -o '[0-9]*') $(sed -nE 's/.*on average ([0-9]+) triangles, ([0-9]+) mesh draws.*/\1 \2/p' <<<"$race")"
}
after_start() { grep -o "$2 [0-9]* ms after the process started" "$1" | head -1 | grep -o '[0-9]* ms' | grep -o '[0-9]*' || echo "?"; }
# spread VALUES... -> "min/median/max" (numbers only; "?" where there is none)
spread() { printf '%s\n' "$@" | { grep -E '^[0-9.]+$' || true; } | sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) { print "?"; exit } printf "%s/%s/%s", v[1], v[int((NR + 1) / 2)], v[NR] }'; }
median() { spread "$@" | cut -d/ -f2; }
ratio() { awk -v g="$1" -v b="$2" 'BEGIN { if (g > 0 && b > 0) printf "%.2f", g / b; else print "?" }'; }
at_least() { awk -v v="$(median "${@:2}")" -v b="$1" 'BEGIN { print (v + 0 >= b ? "ok" : "BELOW") }'; }

# The first start: a fresh profile, made into the one every run copies.
dotnet "$GAME" --profile "$WORK/first-start" --autopilot --runs 50 --size $SIZE --frames 600 --quality 2 2>"$WORK/first-start.log" >/dev/null || true
grep -q 'pictures: .* drawn' "$WORK/first-start.log" || echo "window bench: the first start drew no pictures (see its log)" >&2
first_start="first frame $(after_start "$WORK/first-start.log" 'first frame drawn') ms, tap prompt $(after_start "$WORK/first-start.log" 'tap prompt offered') ms"

# game_run NAME TRACK LEVEL [FLAGS...]: one run, its log in $log, each run from its own copy of the first start's profile
game_run() {
  log="$WORK/$1.log"
  rm -rf "$WORK/profile-$1"; cp -a "$WORK/first-start" "$WORK/profile-$1"
  dotnet "$GAME" --profile "$WORK/profile-$1" --autopilot --track "$2" --runs 50 --size $SIZE --frames "$FRAMES" --quality "$3" "${@:4}" 2>"$log" >/dev/null || true
  first_frames+=("$(after_start "$log" 'first frame drawn')"); prompts+=("$(after_start "$log" 'tap prompt offered')")
}
peer_fps() { dotnet "$BARE" "$@" --frames "$FRAMES" 2>/dev/null | grep -o '[0-9]* frames per second' | grep -o '^[0-9]*' || echo "?"; }

declare -A fps capped peers ceilings ratios ceiling_ratios counts checks
first_frames=(); prompts=()
echo "window bench: $FRAMES frames a run, tracks $TRACKS, levels $LEVELS, $ROUNDS rounds; load at the start $(load)" >&2
for track in $TRACKS; do
  for level in $LEVELS; do
    key="$track $level"
    # The capture: 8 racing frames of this track and level, and the game's screenshot of each.
    game_run "capture-$track-$level" "$track" "$level" --uncapped --capture-frames "$WORK/capture-$track-$level.bin"
    if [ ! -s "$WORK/capture-$track-$level.bin" ]; then
      echo "window bench: track $track, quality $level: the game kept no racing frames in $FRAMES frames (a larger FRAMES leaves the race room)" >&2
      continue
    fi
    peer=$(dotnet "$BARE" --replay "$WORK/capture-$track-$level.bin" --frames 100 --pictures "$WORK/peer-$track-$level" 2>&1) || echo "window bench: the peer failed on track $track, quality $level: $peer" >&2
    counts[$key]=$(sed -nE 's/.*on average ([0-9]+) triangles, ([0-9]+) mesh draws and ([0-9]+) interface calls a frame \(the game counted ([0-9]+) triangles and ([0-9]+) mesh draws\).*/peer \1 triangles, \2 mesh draws, \3 interface calls a frame; game \4 triangles, \5 mesh draws/p' <<<"$peer")
    differing=(); for picture in "$WORK/capture-$track-$level"-*.png; do
      i=${picture##*-}; i=${i%.png}
      differing+=("$(compare -metric AE "$picture" "$WORK/peer-$track-$level-$i.png" null: 2>&1 | grep -o '^[0-9]*' || echo '?')")
    done
    checks[$key]="${#differing[@]} frames compared, differing pixels $(spread "${differing[@]}") of $(( ${SIZE%x*} * ${SIZE#*x} ))"
  done
done
for round in $(seq "$ROUNDS"); do
  for track in $TRACKS; do
    for level in $LEVELS; do
      key="$track $level"
      [ -s "$WORK/capture-$track-$level.bin" ] || continue
      # The game and the peers straight after each other, so the load of a shared machine, which swings over
      # minutes, weighs on all alike.
      game_run "game-$round-$track-$level" "$track" "$level" --uncapped
      read -r game _ _ <<<"$(racing_fps "$log")"
      peer=$(peer_fps --replay "$WORK/capture-$track-$level.bin")
      ceiling=$(peer_fps --clear-only --size $SIZE)
      game_run "capped-$round-$track-$level" "$track" "$level"
      read -r cap _ _ <<<"$(racing_fps "$log")"
      fps[$key]+=" $game"; peers[$key]+=" $peer"; ceilings[$key]+=" $ceiling"; capped[$key]+=" $cap"
      ratios[$key]+=" $(ratio "$game" "$peer")"; ceiling_ratios[$key]+=" $(ratio "$game" "$ceiling")"
      echo "window bench: round $round, track $track, quality $level: game $game fps, peer $peer fps (game/peer $(ratio "$game" "$peer")), ceiling $ceiling fps, capped $cap fps; load $(load)" >&2
    done
  done
done

high_below=(); pairs=0; below=()
for track in $TRACKS; do
  for level in $LEVELS; do
    key="$track $level"
    [ -n "${fps[$key]:-}" ] || continue
    pairs=$((pairs + 1))
    echo "window track $track quality $level, racing frames uncapped (min/median/max of $ROUNDS rounds, machine shared): game $(spread ${fps[$key]}) fps, bare peer drawing the game's frames $(spread ${peers[$key]}) fps, clear-only ceiling $(spread ${ceilings[$key]}) fps"
    echo "window track $track quality $level: game/peer $(spread ${ratios[$key]}) (budget median >= 0.95: $(at_least 0.95 ${ratios[$key]})), game/ceiling $(spread ${ceiling_ratios[$key]}); capped at 300 $(spread ${capped[$key]}) fps"
    echo "window track $track quality $level: the peer's work checked against the game's: ${checks[$key]}; ${counts[$key]}"
    [ "$(at_least 0.95 ${ratios[$key]})" = ok ] || below+=("track $track quality $level ($(median ${ratios[$key]}))")
    if [ "$level" = 3 ] && [ "$(at_least 60 ${fps[$key]})" != ok ]; then high_below+=("track $track ($(median ${fps[$key]}) fps)"); fi
  done
done
summary="window game/peer: median >= 0.95 on $((pairs - ${#below[@]})) of $pairs track and quality pairs"
[ ${#below[@]} -eq 0 ] && echo "$summary; budget: ok" || echo "$summary; BELOW on $(IFS=,; echo "${below[*]}" | sed 's/,/, /g')"
if [[ " $LEVELS " == *" 3 "* ]]; then
  [ ${#high_below[@]} -eq 0 ] && echo "window High at least 60 fps on every track measured (median): ok" || echo "window High at least 60 fps: BELOW on $(IFS=,; echo "${high_below[*]}" | sed 's/,/, /g')"
fi
sorted() { printf '%s\n' "$@" | grep -v '?' | sort -n | tr '\n' ' '; }
echo "first frame after process start, ms: $(spread "${first_frames[@]}") (each run: $(sorted "${first_frames[@]}")); budget <= 500"
echo "tap prompt after process start, ms: $(spread "${prompts[@]}"); budget: the first frame plus the game's own wait"
echo "first start (fresh profile, pictures drawn): ${first_start}"
echo "load at the end: $(load)"
