#!/bin/bash
# The start-up bench, as a player starts the game: the README's run command (`dotnet run -c Release --project
# src/Emberlap.Desktop`) timed from the moment the command is given to the game's first frame (the logo) and to the
# first frame that draws the course, each over ROUNDS launches (min/median/max), beside the game's own count from its
# process's start; every launch starts from a copy of one profile that a first start made (as a returning player's).
# Before that it checks that a Release run does not build again when nothing changed: a second `dotnet build -c
# Release` of an unchanged checkout must leave every file of the output folder as it was.
# Usage: tools/startup-bench.sh   (ROUNDS=N overrides the default of 5; it starts its own Xvfb without a display)
set -euo pipefail
ROOT=$(cd "$(dirname "$0")/.." && pwd)
ROUNDS=${ROUNDS:-5}
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1080x1920x24" "$0" "$@"; fi
cd "$ROOT"
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT
OUT=src/Emberlap.Desktop/bin/Release/net10.0
spread() { printf '%s\n' "$@" | { grep -E '^[0-9.]+$' || true; } | sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) { print "?"; exit } printf "%s/%s/%s", v[1], v[int((NR + 1) / 2)], v[NR] }'; }
load() { cut -d' ' -f1-3 /proc/loadavg; }

# A Release build that has nothing to do: it must write nothing.
dotnet build -c Release -v q src/Emberlap.Desktop >/dev/null
touch "$WORK/marker"
sleep 1
start=$(date +%s%N)
dotnet build -c Release -v q src/Emberlap.Desktop >/dev/null
nothing_ms=$(( ($(date +%s%N) - start) / 1000000 ))
rewritten=$(find "$OUT" -type f -newer "$WORK/marker" | wc -l)
echo "startup: a Release build of an unchanged checkout took $nothing_ms ms and rewrote $rewritten files of $OUT ($([ "$rewritten" -eq 0 ] && echo 'nothing rebuilt: ok' || echo "REBUILT: $(find "$OUT" -type f -newer "$WORK/marker" | head -5 | xargs -n1 basename | tr '\n' ' ')"); load $(load)"

# The profile a first start leaves (the car and track pictures drawn).
dotnet "$OUT/emberlap.dll" --profile "$WORK/first-start" --autopilot --runs 1 --frames 600 2>/dev/null >/dev/null || true

logo=(); course=(); own=()
for round in $(seq "$ROUNDS"); do
  rm -rf "$WORK/profile"; cp -a "$WORK/first-start" "$WORK/profile"
  log="$WORK/run-$round.log"
  start=$(date +%s%N)
  # Each line of the game's log with the moment it arrived.
  dotnet run -c Release --project src/Emberlap.Desktop -- --profile "$WORK/profile" --frames 900 2>&1 >/dev/null \
    | while IFS= read -r line; do echo "$(date +%s%N) $line"; done >"$log" || true
  arrival() { grep -m1 "$1" "$log" | cut -d' ' -f1; }
  at_logo=$(arrival 'first frame drawn'); at_course=$(arrival "the course's first frame drawn")
  [ -n "$at_logo" ] && logo+=($(( (at_logo - start) / 1000000 )))
  [ -n "$at_course" ] && course+=($(( (at_course - start) / 1000000 )))
  own+=("$(grep -o "the course's first frame drawn [0-9]* ms" "$log" | grep -o '[0-9]*' | head -1)")
  echo "startup: round $round: command to logo $(( (${at_logo:-0} - start) / 1000000 )) ms, to the course $(( (${at_course:-0} - start) / 1000000 )) ms; load $(load)" >&2
done
echo "startup: the README's run command (dotnet run -c Release, its build check included) to the game's first frame, the logo (min/median/max of $ROUNDS, machine shared): $(spread "${logo[@]}") ms"
echo "startup: the README's run command to the first frame that draws the course: $(spread "${course[@]}") ms"
echo "startup: the game's own count from its process's start to the course's first frame: $(spread "${own[@]}") ms; load at the end $(load)"
