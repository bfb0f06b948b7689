#!/bin/bash
# The window bench: on one virtual screen (Xvfb, software rendering), the game's frame rate in a 540 x 960
# window over the frames of autopilot races (the car driving) on each asked track at each graphics quality
# level, with its frame cap and without, the bare Raylib peer (tools/Emberlap.BarePeer) drawing as many
# triangles and widgets as the game's racing frames drew on average, and the times from process start to the first frame and to the
# title's tap prompt. Software rendering shares the machine's cores with whatever else runs, so the runs are
# made in rounds: each round runs, track by track and level by level, the game uncapped, straight after it the
# bare peer its ratio is judged against, then the game capped, and the game/bare ratio is taken within the round.
# Every run starts from
# a copy of one profile that a first start has made (the car and track pictures drawn and cached, as a
# returning player has them), so the runs measure the race and not the first start's one-off work; the first
# start's own times are printed beside the others. Where the game drew the outline effect (its double-size
# depth-normal and line images), the judged peer draws those passes too, and the plain peer's ratio is printed
# beside it. With MESH_PEER=1, one more peer run cuts the triangles into as many meshes as the game drew, each
# its own DrawMesh (with the effect's passes where the game drew them): that ratio, printed without a budget,
# shows how much of a gap is the number of meshes. Prints one summary line a figure (min/median/max over the
# rounds) with its budget.
# Usage: tools/window-bench.sh   (FRAMES=N LEVELS="1 2 3" ROUNDS=R TRACKS="0 44" MESH_PEER=1 override the defaults)
set -euo pipefail
ROOT=$(cd "$(dirname "$0")/.." && pwd)
FRAMES=${FRAMES:-4000}
LEVELS=${LEVELS:-"1 2 3"}
ROUNDS=${ROUNDS:-3}
# TRACKS="0 12 44" (catalogue indexes) or TRACKS=all; the autopilot races each.
TRACKS=${TRACKS:-0}
SIZE=540x960
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1080x1920x24" "$0" "$@"; fi

dotnet build -c Release -v q "$ROOT/src/Emberlap.Desktop" >/dev/null
dotnet build -c Release -v q "$ROOT/tools/Emberlap.BarePeer" >/dev/null
# GAME=path/to/emberlap.dll measures another build of the game (an older one, to compare).
GAME=${GAME:-"$ROOT/src/Emberlap.Desktop/bin/Release/net10.0/emberlap.dll"}
BARE="$ROOT/tools/Emberlap.BarePeer/bin/Release/net10.0/Emberlap.BarePeer.dll"
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT
if [ "$TRACKS" = all ]; then TRACKS=$(seq 0 $(( $(grep -c '<ID>' "$ROOT/src/Emberlap.Game/assets/Data/Track.xml") - 1 ))); fi

# window_figures FILE -> "fps-over-the-race triangles widgets meshes": what the racing frames drew on average,
# or (a build that did not log that) the last frame's triangles and widgets, in one mesh
window_figures() {
  local race drawn
  race=$(grep -o 'window: [0-9]* frames per second over the [0-9]* racing frames.*' "$1" | tail -1)
  drawn=$(sed -nE 's/.*on average ([0-9]+) triangles, ([0-9]+) mesh draws and ([0-9]+) widgets a frame.*/\1 \3 \2/p' <<<"$race")
  [ -n "$drawn" ] || drawn="$(grep -o 'window: [0-9]* frames at .*' "$1" | tail -1 | sed -nE 's/.*, ([0-9]+) triangles and ([0-9]+) widgets.*/\1 \2/p') 1"
  read -r tri wid mesh <<<"$drawn"
  echo "$(grep -o '^window: [0-9]*' <<<"$race" | grep -o '[0-9]*' || echo '?') ${tri:-0} ${wid:-0} $(( ${mesh:-1} > 0 ? ${mesh:-1} : 1 ))"
}
after_start() { grep -o "$2 [0-9]* ms after the process started" "$1" | head -1 | grep -o '[0-9]* ms' | grep -o '[0-9]*' || echo "?"; }
# spread VALUES... -> "min/median/max" (numbers only; "?" where there is none)
spread() { printf '%s\n' "$@" | { grep -E '^[0-9.]+$' || true; } | sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) { print "?"; exit } printf "%s/%s/%s", v[1], v[int((NR + 1) / 2)], v[NR] }'; }
median() { spread "$@" | cut -d/ -f2; }

# The first start: a fresh profile, made into the one every run copies.
dotnet "$GAME" --profile "$WORK/first-start" --autopilot --runs 50 --size $SIZE --frames 600 --quality 2 2>"$WORK/first-start.log" >/dev/null || true
grep -q 'pictures: .* drawn' "$WORK/first-start.log" || echo "window bench: the first start drew no pictures (see its log)" >&2
first_start="first frame $(after_start "$WORK/first-start.log" 'first frame drawn') ms, tap prompt $(after_start "$WORK/first-start.log" 'tap prompt offered') ms"

# bare_rate KEY [PEER FLAGS...] (--outline, --meshes K) -> the peer's frames per second for the triangles and widgets the game drew
bare_rate() { dotnet "$BARE" --size $SIZE --triangles "${tris[$1]}" --widgets "${widgets[$1]}" --frames "$FRAMES" "${@:2}" 2>/dev/null | grep -o '[0-9]* frames per second' | grep -o '^[0-9]*' || echo 0; }
ratio() { awk -v g="$1" -v b="$2" 'BEGIN { if (g > 0 && b > 0) printf "%.2f", g / b; else print "?" }'; }
budget() { awk -v r="$(median "$@")" 'BEGIN { print (r + 0 >= 0.95 ? "ok" : "BELOW") }'; }

# game_run ROUND KEY MODE -> the run's log, each run from its own copy of the first start's profile
game_run() {
  local track=${2% *} level=${2#* } log="$WORK/game-$1-${2/ /-}-$3.log" extra=()
  [ "$3" = uncapped ] && extra=(--uncapped)
  cp -a "$WORK/first-start" "$WORK/profile-$1-${2/ /-}-$3"
  dotnet "$GAME" --profile "$WORK/profile-$1-${2/ /-}-$3" --autopilot --track "$track" --runs 50 --size $SIZE --frames "$FRAMES" --quality "$level" "${extra[@]}" 2>"$log" >/dev/null || true
  first_frames+=("$(after_start "$log" 'first frame drawn')"); prompts+=("$(after_start "$log" 'tap prompt offered')")
  echo "$log"
}
# A run that reached no racing frames (a fast round can spend a short FRAMES before the race) is left out.
no_race() { echo "window bench: round $1, track ${2% *}, quality ${2#* }, $3: no racing frames in $FRAMES frames, left out (a larger FRAMES leaves the race room)" >&2; }

declare -A fps tris widgets meshes bares ratios effect effect_bares effect_ratios mesh_bares mesh_ratios
first_frames=(); prompts=()
for round in $(seq "$ROUNDS"); do
  for track in $TRACKS; do
    for level in $LEVELS; do
      key="$track $level"
      # The uncapped game and the peer its ratio is judged against run straight after each other, so that the
      # load of a shared machine, which swings over minutes, weighs on both alike; the rest follows.
      game_run "$round" "$key" uncapped >"$WORK/last"; log=$(cat "$WORK/last")
      read -r uncapped triangles drawn draws <<<"$(window_figures "$log")"
      fps[$key uncapped]+=" $uncapped"
      plain="?"; effect_note=""
      if [ "$uncapped" = "?" ]; then
        no_race "$round" "$key" uncapped
      else
        tris[$key]=${triangles:-0}; widgets[$key]=${drawn:-0}; meshes[$key]=${draws:-1}
        grep -q 'the outline effect drawn' "$log" && effect[$key]=1
        # Where the game drew the outline effect, the judged peer draws the effect's passes as well and the
        # plain peer's ratio is printed beside it.
        outline=(); [ -n "${effect[$key]:-}" ] && outline=(--outline)
        if [ ${#outline[@]} -gt 0 ]; then
          bare=$(bare_rate "$key" --outline)
          effect_bares[$key]+=" $bare"
          effect_ratios[$key]+=" $(ratio "$uncapped" "$bare")"
          effect_note=", with the effect's passes $(ratio "$uncapped" "$bare")"
        fi
        bare=$(bare_rate "$key")
        bares[$key]+=" $bare"
        plain=$(ratio "$uncapped" "$bare")
        ratios[$key]+=" $plain"
      fi
      game_run "$round" "$key" capped >"$WORK/last"; log=$(cat "$WORK/last")
      read -r capped _ <<<"$(window_figures "$log")"
      fps[$key capped]+=" $capped"
      [ "$capped" = "?" ] && no_race "$round" "$key" capped
      # A progress line as each track and level ends in a round, so a long run shows its figures as it goes.
      echo "window bench: round $round, track $track, quality $level: uncapped $uncapped fps, game/bare $plain$effect_note, capped $capped fps" >&2
      # The mesh-count peer is for comparison only, so it runs where asked (MESH_PEER=1).
      if [ "${MESH_PEER:-0}" = 1 ] && [ "$uncapped" != "?" ]; then
        bare=$(bare_rate "$key" --meshes "${meshes[$key]}" "${outline[@]}")
        mesh_bares[$key]+=" $bare"
        mesh_ratios[$key]+=" $(ratio "$uncapped" "$bare")"
      fi
    done
  done
done

for track in $TRACKS; do
  for level in $LEVELS; do
    key="$track $level"
    capped=(${fps[$key capped]}); uncapped=(${fps[$key uncapped]})
    # The cap is judged in the rounds where the machine drew more than 330 uncapped.
    capped_ok="n/a (uncapped <= 330 in every round)"
    for i in "${!uncapped[@]}"; do
      [[ "${uncapped[$i]}" =~ ^[0-9]+$ && "${capped[$i]:-}" =~ ^[0-9]+$ ]] || continue
      if [ "${uncapped[$i]}" -gt 330 ]; then
        if [ "${capped[$i]}" -ge 300 ]; then [ "$capped_ok" = BELOW ] || capped_ok=ok; else capped_ok=BELOW; fi
      fi
    done
    echo "window track $track quality $level, racing (min/median/max of $ROUNDS rounds): capped at 300 $(spread "${capped[@]}") fps, uncapped $(spread "${uncapped[@]}") fps; budget capped >= 300 in the rounds where uncapped > 330: ${capped_ok}"
    echo "window track $track quality $level: game/bare uncapped $(spread ${ratios[$key]:-}) (bare $(spread ${bares[$key]:-}) fps, ${tris[$key]:-?} triangles, ${widgets[$key]:-?} widgets); budget median >= 0.95: $(budget ${ratios[$key]:-})"
    if [ -n "${effect[$key]:-}" ]; then
      echo "window track $track quality $level: game/bare uncapped with the outline effect's passes drawn by the peer too $(spread ${effect_ratios[$key]:-}) (bare $(spread ${effect_bares[$key]:-}) fps); budget median >= 0.95: $(budget ${effect_ratios[$key]:-})"
    fi
    [ "${MESH_PEER:-0}" = 1 ] && echo "window track $track quality $level: game/bare uncapped against the peer drawing the triangles in as many meshes (${meshes[$key]:-?}$([ -n "${effect[$key]:-}" ] && echo ", with the effect's passes")) $(spread ${mesh_ratios[$key]:-}) (bare $(spread ${mesh_bares[$key]:-}) fps); for comparison, no budget"
  done
done
# One line for the whole run, so a regression on any track is seen at a glance.
pairs=0; below=()
for track in $TRACKS; do
  for level in $LEVELS; do
    pairs=$((pairs + 1))
    # Where the game drew the outline effect, against the peer that drew its passes too.
    judged=${ratios[$track $level]:-}; [ -n "${effect[$track $level]:-}" ] && judged=${effect_ratios[$track $level]:-}
    [ "$(budget $judged)" = ok ] || below+=("track $track quality $level ($(median $judged))")
  done
done
summary="window game/bare uncapped: median >= 0.95 on $((pairs - ${#below[@]})) of $pairs track and quality pairs (where the outline effect was drawn, against the peer drawing its passes)"
[ ${#below[@]} -eq 0 ] && echo "$summary; budget: ok" || echo "$summary; BELOW on $(IFS=,; echo "${below[*]}" | sed 's/,/, /g')"
sorted() { printf '%s\n' "$@" | grep -v '?' | sort -n | tr '\n' ' '; }
echo "first frame after process start, ms: $(spread "${first_frames[@]}") (each run: $(sorted "${first_frames[@]}")); budget <= 500"
echo "tap prompt after process start, ms: $(spread "${prompts[@]}"); budget: the first frame plus the game's own wait"
echo "first start (fresh profile, pictures drawn): ${first_start}"
