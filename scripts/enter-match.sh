#!/usr/bin/env bash
# Takes a freshly started game window (by the game's pid) from the menu into a 1-vs-1 match against a bot with the
# default stake, by synthetic clicks. Prints the window id. Usage: scripts/enter-match.sh PID en|ar WIDTHxHEIGHT
set -euo pipefail
PID="$1"; LANG_CODE="$2"; SIZE="$3"; WIDTH="${SIZE%x*}"
for _ in $(seq 60); do WINDOW="$(xdotool search --pid "$PID" 2>/dev/null | tail -1 || true)"; [ -n "$WINDOW" ] && break; sleep 0.5; done
[ -n "$WINDOW" ] || { echo "the game window did not open" >&2; exit 1; }
xdotool windowmove "$WINDOW" 0 0
s() { python3 -c "print(int($1 * $WIDTH / 1280))"; }
click() { xdotool mousemove --window "$WINDOW" "$1" "$2"; sleep 0.2; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; }
sleep 10                                  # splash, version check, guest sign-in, menu
# The 1-vs-1 table comes first in the row: on the left in English, on the right in Arabic.
click "$(s 640)" "$(s 348)"; sleep 1.5   # play on the main menu opens the row of tables
if [ "$LANG_CODE" = ar ]; then click "$(s 1084)" "$(s 499)"; else click "$(s 196)" "$(s 499)"; fi
sleep 1.5
click "$(s 640)" "$(s 592)"               # play now, with the default stake
sleep 9                                   # the bot joins after its wait, the cards are dealt
echo "$WINDOW"
