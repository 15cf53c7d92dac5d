#!/bin/bash
# Cold start of the built game to the first frame of a usable main menu (services embedded, account stored):
# the wall time from launch until the game logs that the menu answers the pointer. Run it on an X display.
# Usage: bench/menu-cold-start.sh PROFILE [RUNS]   (the profile must have signed in once: run it with --name first)
set -u
PROFILE=$1; RUNS=${2:-3}
cd "$(dirname "$0")/.."
for _ in $(seq "$RUNS"); do
  START=$(date +%s.%N)
  src/Tallomir/bin/Release/net10.0/Tallomir --profile "$PROFILE" --mute --language en --size 1280x720 > /tmp/menu-cold-start.$$.log 2>&1 &
  PID=$!
  until grep -q "The main menu is ready" /tmp/menu-cold-start.$$.log 2>/dev/null; do sleep 0.02; done
  END=$(date +%s.%N)
  echo "$(python3 -c "print(f'{$END - $START:.2f}')") s to a usable main menu ($(grep -o 'ready ([0-9.]* s' /tmp/menu-cold-start.$$.log | tr -d '(') after the engine started)"
  kill "$PID"; wait "$PID" 2>/dev/null
done
rm -f /tmp/menu-cold-start.$$.log
