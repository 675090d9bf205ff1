#!/usr/bin/env bash
# Online play across processes, all on loopback:
#  1. two headless autopiloted games (A, B) share one database server; each one's best score must
#     show in the other's top-score table, read by starting each game again in a window (under Xvfb)
#     on its title screen, where the record panel shows the table at 60 frames per second;
#  2. a third game (C) plays against a server that is stopped, answers 500, or takes 5 s per request:
#     it must play normally (runs end and restart), show the error text and no table rows.
# The table a game shows and a failed read are visible in its debug log (standard error).
# Usage: tools/online-processes.sh            (FRAMES=N, FRAMES_SLOW=N to change the run lengths)
set -euo pipefail
cd "$(dirname "$0")/.."
FRAMES=${FRAMES:-20000}
FRAMES_SLOW=${FRAMES_SLOW:-150000}

dotnet build -c Release -v q -nologo src/Skyrune/Skyrune.csproj >/dev/null
dotnet build -c Release -v q -nologo src/Skyrune.Cloud.Server/Skyrune.Cloud.Server.csproj >/dev/null
GAME=src/Skyrune/bin/Release/net10.0/Skyrune.dll
SERVER=src/Skyrune.Cloud.Server/bin/Release/net10.0/Skyrune.Cloud.Server.dll
RULES=src/Skyrune.Game/online/database.rules.json

T=$(mktemp -d)
PIDS=()
cleanup() { for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null || true; done; }
trap cleanup EXIT

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
wait_up() { for _ in $(seq 100); do curl -s -o /dev/null "$1" && return 0; sleep 0.1; done; echo "no answer from $1"; exit 1; }

# game NAME SEED URL FRAMES [RUN]: runs one game in data folder NAME, output in RUN (default NAME);
# prints its wall time in seconds.
game() {
  local start end run=${5:-$1}
  start=$(date +%s.%N)
  dotnet "$GAME" --headless --autopilot --seed "$2" --frames "$4" --data-dir "$T/$1" --database "$3" >"$T/$run.out" 2>"$T/$run.err"
  end=$(date +%s.%N)
  python3 -c "print(f'{$end-$start:.2f}')"
}
# view NAME RUN: starts the game of data folder NAME in a window on its title screen for 5 s.
view() {
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$GAME" --frames 300 --data-dir "$T/$1" --database "$URL" \
    --screenshot "$T/$2.png" >"$T/$2.out" 2>"$T/$2.err"
}
best() { python3 -c 'import json,sys; print(max([json.loads(l)["score"] for l in open(sys.argv[1]) if json.loads(l)["state"]=="Morreu"] or [0]))' "$T/$1.out"; }
runs() { grep -c '"state":"Morreu"' "$T/$1.out" || true; }
table() { grep 'Top scores:' "$T/$1.err" | tail -1 | sed 's/.*Top scores: //' || true; }

PORT=$(free_port)
URL="http://127.0.0.1:$PORT"
dotnet "$SERVER" --urls "$URL" --data "$T/server.db" --rules "$RULES" >"$T/server.log" 2>&1 &
PIDS+=($!)
wait_up "$URL/.health"

FAIL=0
check() { if eval "$2"; then echo "  ok: $1"; else echo "  FAILED: $1"; FAIL=1; fi; }

echo "== two players on one server ($URL), $FRAMES frames each"
ta=$(game A 1 "$URL" "$FRAMES"); tb=$(game B 2 "$URL" "$FRAMES")
view A A2; view B B2
BA=$(best A); BB=$(best B)
echo "  A: best $BA over $(runs A) runs in ${ta}s; B: best $BB over $(runs B) runs in ${tb}s"
echo "  A's table on its next start: $(table A2)"
echo "  B's table on its next start: $(table B2)"
check "A played runs" '[ "$(runs A)" -gt 0 ] && [ "$BA" -gt 0 ]'
check "A's best ($BA) is in B's table" 'table B2 | grep -q "$BA - "'
check "B's best ($BB) is in A's table" 'table A2 | grep -q "$BB - "'

for mode in stopped 500 slow; do
  P=$(free_port)
  case $mode in
    stopped) ;;
    500) python3 tools/online-stub-server.py "$P" 500 & PIDS+=($!); wait_up "http://127.0.0.1:$P/.health" ;;
    slow) python3 tools/online-stub-server.py "$P" slow 5 & PIDS+=($!); sleep 0.5 ;;
  esac
  n=$([ $mode = slow ] && echo "$FRAMES_SLOW" || echo "$FRAMES")
  echo "== C against a server that is $mode, $n frames"
  tc=$(game "C$mode" 3 "http://127.0.0.1:$P" "$n")
  echo "  C: best $(best C$mode) over $(runs C$mode) runs in ${tc}s; table line: '$(table C$mode)'"
  check "C played runs" '[ "$(runs C$mode)" -gt 0 ]'
  check "C's read failed and showed the error text" 'grep -q "Top-score read failed" "$T/C$mode.err"'
  check "C showed no table rows" '! grep "Top scores:" "$T/C$mode.err" | grep -qv "(none)"'
done

echo "logs kept in $T"
exit $FAIL
