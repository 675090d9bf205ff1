#!/usr/bin/env bash
# Shared levels across two game processes on one database server, played in real windows under Xvfb
# with real key presses (xdotool):
#  1. player A builds a level in the editor and saves it (which publishes it);
#  2. player B opens the level list's online tab, finds it, and plays it;
#  3. player A deletes it from the level list;
#  4. player B's online tab no longer lists it.
# What each list shows is read from the game's debug log ("Online levels, page N: ...").
# Usage: tools/levels-processes.sh     (needs Xvfb and xdotool; KEEP=1 keeps the work folder)
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet build -c Release -v q -nologo src/Skyrune/Skyrune.csproj >/dev/null
dotnet build -c Release -v q -nologo src/Skyrune.Cloud.Server/Skyrune.Cloud.Server.csproj >/dev/null
GAME=src/Skyrune/bin/Release/net10.0/Skyrune.dll
SERVER=src/Skyrune.Cloud.Server/bin/Release/net10.0/Skyrune.Cloud.Server.dll
RULES=src/Skyrune.Game/online/database.rules.json

T=$(mktemp -d)
PIDS=()
cleanup() {
  for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null || true; done
  [ "${KEEP:-0}" = 1 ] && echo "work folder: $T" || rm -rf "$T"
}
trap cleanup EXIT

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
wait_up() { for _ in $(seq 100); do curl -s -o /dev/null "$1" && return 0; sleep 0.1; done; echo "no answer from $1"; exit 1; }

PORT=$(free_port)
URL="http://127.0.0.1:$PORT"
dotnet "$SERVER" --urls "$URL" --data "$T/server.db" --rules "$RULES" >"$T/server.log" 2>&1 &
PIDS+=($!)
wait_up "$URL/.health"

DISPLAY_NO=:$((100 + RANDOM % 800))
# -noreset: left with no client (a window manager stopped between steps), Xvfb starts over, and
# a client that connects meanwhile is refused.
Xvfb "$DISPLAY_NO" -screen 0 1280x1024x24 -noreset >/dev/null 2>&1 &
PIDS+=($!)
export DISPLAY=$DISPLAY_NO
sleep 1

# Each player starts once headless (nickname, player key claimed with the server), welcome panels seen.
for p in A B; do
  dotnet "$GAME" --headless --autopilot --frames 240 --seed 3 --data-dir "$T/$p" --database "$URL" >/dev/null 2>"$T/$p-first.err"
done

# window NAME SCENE FRAMES: starts player NAME's game in a window on SCENE; sets WIN and GP.
window() {
  dotnet "$GAME" --scene "$2" --frames "$3" --data-dir "$T/$1" --database "$URL" >"$T/$1-$2.out" 2>"$T/$1-$2.err" &
  GP=$!
  WIN=$(timeout 30 xdotool search --sync --onlyvisible --name '^Skyrune$' | head -1)
  xdotool windowfocus "$WIN" 2>/dev/null || true
  sleep 3
}
# Keys go through XTEST to the focused window, each held over a few frames.
key() { xdotool keydown "$1"; sleep 0.1; xdotool keyup "$1"; sleep 0.4; }
# until FILE PATTERN: waits up to 15 s for a line in FILE.
until_line() { for _ in $(seq 150); do grep -q "$2" "$1" && return 0; sleep 0.1; done; return 1; }
catalogue() { curl -s "$URL/skyrune/editor/levels.json?orderBy=%22%24key%22&limitToFirst=20"; }

FAIL=0
check() { if eval "$2"; then echo "  ok: $1"; else echo "  FAILED: $1"; FAIL=1; fi; }

echo "== 1. A builds and saves a level"
window A CenaEditorFase 1800
key Return; key Return                       # the editor's two first-visit explanations
for _ in 1 2 3 4; do key Return; key Right; done   # four spikes from the palette
key Tab; xdotool type --delay 80 'Ponte'; sleep 0.3; key Tab
key ctrl+s; sleep 0.5; key Return            # the first save confirms the name
sleep 1; key Return; sleep 0.5; key Return   # the saved notice and the congratulation
sleep 2
kill "$GP" 2>/dev/null || true; wait "$GP" 2>/dev/null || true
check "the server holds A's level Ponte" '[[ "$(catalogue)" == *"\"nome_nivel\":\"Ponte\""* ]]'

echo "== 2. B finds it on the online tab and plays it"
window B CenaListaFases 1800
key Return                                   # the list's welcome on a first visit
key Tab
check "B's online list shows Ponte" 'until_line "$T/B-CenaListaFases.err" "Online levels, page 1: .*Ponte"'
key Down; key Return
check "B plays it" 'until_line "$T/B-CenaListaFases.out" "\"state\":\"Jogando\""'
grep "Online levels" "$T/B-CenaListaFases.err" | tail -1 | sed 's/^/    /'
kill "$GP" 2>/dev/null || true; wait "$GP" 2>/dev/null || true

echo "== 3. A deletes it"
window A CenaListaFases 1200
key Return                                   # the list's welcome on a first visit
key Down; key Delete; sleep 0.3; key Return
sleep 3
kill "$GP" 2>/dev/null || true; wait "$GP" 2>/dev/null || true
check "the server no longer holds it" '[[ "$(catalogue)" != *"Ponte"* ]]'

echo "== 4. B's online tab no longer lists it"
window B CenaListaFases 900
key Tab
check "B's online list is empty" 'until_line "$T/B-CenaListaFases.err" "Online levels, page 1: (none)"'
kill "$GP" 2>/dev/null || true; wait "$GP" 2>/dev/null || true

[ "$FAIL" = 0 ] && echo "all checks passed" || { echo "some checks FAILED (KEEP=1 keeps the logs)"; exit 1; }
