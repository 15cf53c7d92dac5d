#!/usr/bin/env bash
# Two players in two real game windows, each on a display of its own (Xvfb), become friends on the friends
# overlay, look through the five rankings, and the first challenges the second: the invitation pops up on the
# second window, is accepted, and both windows reach the match at the private table. Driven by synthetic mouse
# input (xdotool); window 1 runs the embedded services, window 2 joins them with --server.
# Saves screenshots (friends-*, leaderboard-*, challenge-*) and prints "CHALLENGE windows reached the match" last;
# exits 0 only then.
# Needs: Xvfb, xdotool, ImageMagick, the .NET SDK.
# Usage: scripts/play-window-challenge.sh [en|ar]
# DISPLAY_NUMBER is the first of the two displays (default :121), OUT the screenshot folder.
set -euo pipefail
cd "$(dirname "$0")/.."
LANG_CODE="${1:-en}"
case "$LANG_CODE" in en|ar) ;; *) echo "the language is en or ar"; exit 2;; esac
WIDTH=1280 HEIGHT=720
FIRST_DISPLAY="${DISPLAY_NUMBER:-121}"
OUT="${OUT:-docs/screenshots}"
mkdir -p "$OUT"
WORK="$(mktemp -d)"
RUN="challenge-$$"
echo "logs in $WORK"

if [ "${BUILD:-1}" != 0 ]; then
  dotnet build src/Tallomir -c Release -m:4 -v q -nologo > "$WORK/build.log" || { cat "$WORK/build.log"; exit 1; }
fi
GAME=src/Tallomir/bin/Release/net10.0/Tallomir

PIDS=(); XVFBS=()
stop() {
  kill "$1" 2>/dev/null || return 0
  for _ in $(seq 10); do kill -0 "$1" 2>/dev/null || return 0; sleep 0.5; done
  kill -9 "$1" 2>/dev/null || true
}
cleanup() {
  for ((i = ${#PIDS[@]} - 1; i >= 0; i--)); do stop "${PIDS[$i]}"; done
  for x in "${XVFBS[@]}"; do stop "$x"; done
}
trap cleanup EXIT

NAMES=(Lina Sara)
for i in 0 1; do
  d=$((FIRST_DISPLAY + i))
  if [ -e "/tmp/.X11-unix/X$d" ]; then echo "display :$d is taken; set DISPLAY_NUMBER"; exit 1; fi
  Xvfb ":$d" -screen 0 "${WIDTH}x${HEIGHT}x24" -nolisten tcp > "$WORK/xvfb-$i.log" 2>&1 &
  XVFBS+=($!)
done
sleep 1

WINDOWS=()
start_window() {   # index, extra flags...
  local i=$1; shift
  DISPLAY=":$((FIRST_DISPLAY + i))" "$GAME" --profile "$RUN-$i" --name "${NAMES[$i]}" --mute --size "${WIDTH}x${HEIGHT}" \
    --language "$LANG_CODE" --game:Country=EG "$@" > "$WORK/game-$i.log" 2>&1 &
  PIDS+=($!)
  local w=""
  for _ in $(seq 60); do w="$(DISPLAY=":$((FIRST_DISPLAY + i))" xdotool search --pid "${PIDS[$i]}" 2>/dev/null | tail -1 || true)"; [ -n "$w" ] && break; sleep 0.5; done
  [ -n "$w" ] || { echo "window $((i + 1)) did not open"; cat "$WORK/game-$i.log"; exit 1; }
  DISPLAY=":$((FIRST_DISPLAY + i))" xdotool windowmove "$w" 0 0
  WINDOWS+=("$w")
}
wait_log() {   # index, text, seconds
  for _ in $(seq $(($3 * 2))); do grep -q "$2" "$WORK/game-$1.log" && return 0; sleep 0.5; done
  echo "window $(($1 + 1)) never logged \"$2\""; tail -20 "$WORK/game-$1.log"; exit 1
}

start_window 0
SERVER=""
for _ in $(seq 60); do SERVER="$(grep -o 'services at http://[^ ]*' "$WORK/game-0.log" | head -1 | cut -d' ' -f3 || true)"; [ -n "$SERVER" ] && break; sleep 0.5; done
[ -n "$SERVER" ] || { echo "window 1 named no services address"; cat "$WORK/game-0.log"; exit 1; }
echo "services at $SERVER"
start_window 1 --server "$SERVER"
wait_log 0 "main menu is ready" 60
wait_log 1 "main menu is ready" 60
# A name taken on these services gets a number: each adds the other by the name the chat knows.
wait_log 0 "Connected to the chat as" 30
wait_log 1 "Connected to the chat as" 30
chat_name() { grep -o 'Connected to the chat as [^ ]*' "$WORK/game-$1.log" | head -1 | sed 's/.* as //; s/\.$//'; }
LINA="$(chat_name 0)"; SARA="$(chat_name 1)"
echo "players $LINA and $SARA"

# The layout is mirrored in Arabic: x is given for English and turned for Arabic.
X() { if [ "$LANG_CODE" = ar ]; then echo $((WIDTH - $1)); else echo "$1"; fi; }
click() {   # index x y
  local D=":$((FIRST_DISPLAY + $1))" x; x="$(X "$2")"
  DISPLAY="$D" xdotool mousemove --window "${WINDOWS[$1]}" "$x" "$3"; sleep 0.2
  DISPLAY="$D" xdotool mousedown 1; sleep 0.15; DISPLAY="$D" xdotool mouseup 1
}
shot() {   # index name
  DISPLAY=":$((FIRST_DISPLAY + $1))" import -window root "$WORK/$2.png"
  convert "$WORK/$2.png" -colors 256 "PNG8:$OUT/$2-$LANG_CODE.png"
}
befriend() {   # index, name to add
  click "$1" 202 628; sleep 2.5          # the friends tile
  click "$1" 290 161; sleep 1.5          # add friend
  click "$1" 640 340; sleep 0.3
  DISPLAY=":$((FIRST_DISPLAY + $1))" xdotool type --delay 60 "$2"; sleep 0.3
  click "$1" 770 480; sleep 4            # add: back on the friends list
}

befriend 0 "$SARA"
befriend 1 "$LINA"
shot 1 friends-overlay
click 1 1129 90; sleep 1                 # Sara closes her list

# Lina's rankings: each of the five lists.
click 0 1129 90; sleep 1
click 0 348 628; sleep 2.5
i=0
for mode in around top friends top-friends country; do
  click 0 $((272 + i * 184)) 162; sleep 2.5
  shot 0 "leaderboard-$mode"
  i=$((i + 1))
done
click 0 640 624; sleep 1.5               # back

# Lina marks Sara and challenges her.
click 0 202 628; sleep 3
click 0 636 265; sleep 0.5
shot 0 friends-marked
click 0 984 555; sleep 1
shot 0 challenge-waiting
sleep 3
shot 1 challenge-popup
click 1 890 144; sleep 1                 # accept
wait_log 1 "Accepted the challenge of $LINA" 10
wait_log 0 "Counted the answer of $SARA: yes" 10
wait_log 0 "The match scene is up; $SARA told the room" 60
wait_log 1 "Joined the challenge's room Room # " 30
sleep 8
shot 0 challenge-match-lina
shot 1 challenge-match-sara
echo "CHALLENGE windows reached the match"
