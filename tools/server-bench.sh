#!/usr/bin/env bash
# The reference server's figures as an operator measures them, each side by side in one run and over ROUNDS
# rounds (default 3), printed as min/median/max:
#   verify  the steady cost of a lap in a long-lived verifier (300 laps less 100 of one run file), for laps of
#           about 20, 40 and 60 s: laps a second a core (budget: at least 20)
#   queue   100 connections sending genuine laps for 30 s beside 100 connections of the normal mix: the normal
#           mix's requests a second before and while verifying (budget: at least 0.5 kept) and the genuine laps
#           left unranked once the queue drains (budget: 0)
#   rest    REST GETs on one kept-alive connection (curl): the p50 (budget: under 2 ms)
#   outage  1000 game clients on PostgreSQL stopped for 5 s mid-run: wrong answers and missing acknowledged bests (budget: 0)
#   reads   the server's read path against PostgreSQL alone (pgbench, the same statement, 100 clients each; budget: 0.8)
#   procs   the game's mix, 1000 clients, on 1, 2 and 4 server processes over one PostgreSQL
# Usage: tools/server-bench.sh [verify|queue|rest|outage|reads|procs ...]   (default: all). It starts a private
# PostgreSQL cluster of its own (Debian's postgresql package) under a temporary folder and stops it at the end.
# The machine may be shared: the figures of one run are compared with each other, not with another run's.
set -euo pipefail
cd "$(dirname "$0")/.."
ROUNDS=${ROUNDS:-3}
WORK=$(mktemp -d /tmp/emberlap-server-bench-XXXXXX)
# The cluster runs as the postgres user, who must reach its folder inside.
chmod 755 "$WORK"
trap 'stop_pg; rm -rf "$WORK"' EXIT
TESTS=("$@"); [ ${#TESTS[@]} -eq 0 ] && TESTS=(verify queue rest outage reads procs)

dotnet build -c Release src/Emberlap.Desktop >/dev/null
dotnet build -c Release src/Emberlap.Server >/dev/null
dotnet build -c Release tools/Emberlap.LoadTool >/dev/null
GAME=$PWD/src/Emberlap.Desktop/bin/Release/net10.0/emberlap
SERVER=$PWD/src/Emberlap.Server/bin/Release/net10.0/emberlap-server.dll
LOAD=$PWD/tools/Emberlap.LoadTool/bin/Release/net10.0/emberlap-load

# min/median/max of the numbers on stdin
mmm() { sort -g | awk '{a[NR]=$1} END {printf "%s / %s / %s", a[1], a[int((NR+1)/2)], a[NR]}'; }
json() { python3 -c "import json,sys; d=json.loads(sys.stdin.readline()); print($1)"; }
free_port() { python3 -c "import socket; s=socket.socket(); s.bind(('127.0.0.1',0)); print(s.getsockname()[1]); s.close()"; }

PGBIN=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
PGPORT=""
as_pg() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
start_pg() {
  [ -n "$PGPORT" ] && return
  PGPORT=$(free_port)
  mkdir -p "$WORK/pg"; [ "$(id -u)" = 0 ] && chown postgres "$WORK/pg"
  as_pg "$PGBIN/initdb" -D "$WORK/pg/data" -U postgres -A trust -E UTF8 --locale=C >/dev/null
  pg_up
}
pg_up() { as_pg "$PGBIN/pg_ctl" -D "$WORK/pg/data" -l "$WORK/pg/log" -w -o "-c listen_addresses=127.0.0.1 -p $PGPORT -k $WORK/pg -c max_connections=600 -c shared_buffers=512MB" start >/dev/null; }
pg_down() { as_pg "$PGBIN/pg_ctl" -D "$WORK/pg/data" -m fast -w stop >/dev/null; }
stop_pg() { [ -n "$PGPORT" ] && pg_down 2>/dev/null || true; }
fresh_db() { psql -q -h 127.0.0.1 -p "$PGPORT" -U postgres -c "drop database if exists $1" -c "create database $1" 2>/dev/null; echo "postgres://postgres@127.0.0.1:$PGPORT/$1"; }

# Genuine run files: the autopilot's best runs of three tracks, exported as ghost files.
RUNS=$WORK/runs; mkdir -p "$RUNS"
for track in 0 20 42; do
  "$GAME" --headless --autopilot --track "$track" --runs 1 --profile "$WORK/p$track" >/dev/null 2>&1
  "$GAME" --export-ghost "$track" "$RUNS/t$track.ghost" --profile "$WORK/p$track" 2>/dev/null
done

for test in "${TESTS[@]}"; do case $test in
verify)
  for track in 0 20 42; do
    lap=$(python3 -c "import json; print(round(json.load(open('$RUNS/t$track.ghost'))['lapTime'],1))")
    rates=$(for r in $(seq "$ROUNDS"); do
      cpu=()
      for n in 100 300; do
        files=$(for i in $(seq $n); do printf '%s ' "$RUNS/t$track.ghost"; done)
        # As the server's workers run: without the concurrent collector.
        cpu+=($( { DOTNET_gcConcurrent=0 /usr/bin/time -f "%U %S" "$GAME" verify $files --json >/dev/null; } 2>&1 | tail -1 | awk '{print $1+$2}'))
      done
      python3 -c "print(round(200/(${cpu[1]}-${cpu[0]}),1))"
    done | mmm)
    echo "verify: a $lap s lap: $rates verified laps a second a core (min / median / max; budget 20)"
  done ;;
queue)
  kept=(); left=()
  for r in $(seq "$ROUNDS"); do
    line=$("$LOAD" --server "$SERVER" --data "$WORK/q$r" --port "$(free_port)" --http-port "$(free_port)" --verifier "$GAME" --run-files "$RUNS" \
      --clients 100 --background-clients 100 --baseline-seconds 15 --seconds 30 2>/dev/null || true)
    kept+=("$(echo "$line" | json "d['normal_kept']")"); left+=("$(echo "$line" | json "d['genuine_unranked']")")
    echo "queue round $r: $(echo "$line" | json "f\"normal {d['normal_per_s_before']:.0f}/s before, {d['normal_per_s_while_verifying']:.0f}/s while verifying; {d['genuine_sent']} genuine laps sent, {d['genuine_unranked']} unranked after a {d['drain_s']} s drain\"")"
  done
  echo "queue: normal mix kept $(printf '%s\n' "${kept[@]}" | mmm) of its throughput (budget 0.5); genuine laps unranked $(printf '%s\n' "${left[@]}" | mmm) (budget 0)" ;;
rest)
  p50=$(for r in $(seq "$ROUNDS"); do
    port=$(free_port); rm -rf "$WORK/rest"
    dotnet "$SERVER" --port 0 --http-port "$port" --data "$WORK/rest" >/dev/null 2>&1 & pid=$!
    for _ in $(seq 50); do curl -s "http://127.0.0.1:$port/health" >/dev/null && break; sleep 0.2; done
    curl -s -X POST -d '{"recordPositionList":[{"x":1,"y":2,"z":3}]}' "http://127.0.0.1:$port/1.json" >/dev/null
    urls=$(for i in $(seq 300); do printf ' http://127.0.0.1:%s/1.json?orderBy=%%22timestamp%%22&limitToLast=10' "$port"; done)
    curl -s -w '\n%{time_total}\n' $urls | grep -E '^[0-9.]+$' | tail -n +2 | sort -g | awk '{a[NR]=$1} END {printf "%.3f\n", a[int(NR/2)]*1000}'
    kill $pid; wait $pid 2>/dev/null || true
  done | mmm)
  echo "rest: p50 of a GET on a kept-alive connection $p50 ms (budget 2)" ;;
outage)
  start_pg
  for r in $(seq "$ROUNDS"); do
    db=$(fresh_db outage$r)
    "$LOAD" --server "$SERVER" --database "$db" --port "$(free_port)" --http-port "$(free_port)" --clients 1000 --seconds 30 > "$WORK/outage$r.json" 2>/dev/null &
    lp=$!; sleep 12; pg_down; sleep 5; pg_up; wait $lp || true
    echo "outage round $r: $(json "f\"{d['wrong']} wrong, {d['missing_bests']} missing of {d['acknowledged_bests']} acknowledged bests, {d['back_offs']} back-off answers waited out, {d['requests_per_s']:.0f} requests/s\"" < "$WORK/outage$r.json")"
  done ;;
reads)
  start_pg
  db=$(fresh_db bench)
  "$LOAD" --bench-store "$db" --records 1000000 --samples 200 >/dev/null
  cat > "$WORK/read.sql" <<'SQL'
\set uid random(1, 1000000)
\set track :uid % 45
SELECT b.lap_time, b.record_id, (SELECT CAST(COALESCE(SUM(g.players), 0) AS BIGINT) FROM rank_groups g WHERE g.track = b.track AND g.grp < b.lap_time / 10000000) + (SELECT CAST(COALESCE(SUM(r.players), 0) AS BIGINT) FROM rank_buckets r WHERE r.track = b.track AND r.bucket >= (b.lap_time / 10000000) * 100 AND r.bucket < b.lap_time / 100000) + (SELECT COUNT(*) FROM best f WHERE f.track = b.track AND f.lap_time >= (b.lap_time / 100000) * 100000 AND f.lap_time < b.lap_time) FROM best b WHERE b.uid = :uid AND b.track = :track;
SQL
  ratios=$(for r in $(seq "$ROUNDS"); do
    pg=$("$PGBIN/pgbench" -h 127.0.0.1 -p "$PGPORT" -U postgres -n -M prepared -c 100 -j 8 -T 10 -f "$WORK/read.sql" bench 2>&1 | grep -oP 'tps = \K[0-9.]+')
    psql -q -h 127.0.0.1 -p "$PGPORT" -U postgres bench -c "delete from player_keys"
    port=$(free_port)
    dotnet "$SERVER" --port "$port" --database "$db" --retention-interval 0 >/dev/null 2>&1 & spid=$!; sleep 3
    # Four load processes of 25 clients each, so the load tool's own work is spread as pgbench's threads are.
    for k in 1 2 3 4; do "$LOAD" --hosts "127.0.0.1:$port" --clients 25 --seconds 10 --reads-only --first-player $((k * 1000)) --runs-per-session 100000 > "$WORK/reads$k.json" 2>/dev/null & done
    wait $(jobs -p | grep -v "^$spid$") 2>/dev/null || true
    kill $spid; wait $spid 2>/dev/null || true
    srv=$(cat "$WORK"/reads?.json | python3 -c "import json,sys; print(sum(json.loads(l)['requests_per_s'] for l in sys.stdin))")
    echo "reads round $r: PostgreSQL alone $pg/s, through the server $srv/s" >&2
    python3 -c "print(round($srv/$pg,3))"
  done | mmm)
  echo "reads: the server's reads are $ratios of PostgreSQL alone on the same statement (budget 0.8)" ;;
procs)
  start_pg
  for p in 1 2 4; do
    rates=$(for r in $(seq "$ROUNDS"); do
      db=$(fresh_db procs)
      base=$(free_port); http=$(free_port)
      "$LOAD" --server "$SERVER" --processes $p --database "$db" --port "$base-$((base + 3))" --http-port "$http-$((http + 3))" --clients 1000 --seconds 20 2>/dev/null | json "d['requests_per_s']" || true
    done | mmm)
    echo "procs: $p process(es): $rates requests/s of the game's mix at 1000 clients"
  done ;;
*) echo "unknown figure $test (verify, queue, rest, outage, reads, procs)" >&2; exit 2 ;;
esac; done
