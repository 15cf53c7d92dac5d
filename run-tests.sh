#!/usr/bin/env bash
# Runs every test of the solution and prints 'N passed, N failed, N skipped' counted from the results.
# Starts what the tests can use when the machine has it: a virtual display (Xvfb), PostgreSQL, a null sound server.
set -uo pipefail
cd "$(dirname "$0")"
RESULTS=$(mktemp -d /tmp/tallomir-results.XXXX)

STARTED=()
trap 'for pid in "${STARTED[@]}"; do kill "$pid" 2>/dev/null; done' EXIT
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  Xvfb :77 -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
  STARTED+=($!)
  export DISPLAY=:77
fi
# One null sound server for the whole run when none answers: test processes that each started their own at the
# same moment brought a test host down on a machine with none running.
if command -v pulseaudio >/dev/null 2>&1 && command -v pactl >/dev/null 2>&1 && ! pactl info >/dev/null 2>&1; then
  pulseaudio --daemonize=no --exit-idle-time=-1 -n --load="module-null-sink sink_name=nullsink" \
    --load=module-native-protocol-unix >"$RESULTS/pulseaudio.log" 2>&1 &
  STARTED+=($!)
  for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
fi
if [ -z "${TALLOMIR_TEST_POSTGRES:-}" ] && [ "$(id -u)" = 0 ] && ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1; then
  if CS=$(./scripts/start-postgres.sh); then export TALLOMIR_TEST_POSTGRES="$CS"; fi
fi
[ -n "${TALLOMIR_TEST_POSTGRES:-}" ] && echo "Store tests also run on PostgreSQL."

dotnet build Tallomir.sln -c Release -v quiet -nologo || { echo "0 passed, 1 failed"; exit 1; }
# --blame names the test that was running if a test process dies (a native crash leaves no other trace).
dotnet test Tallomir.sln -c Release --no-build -v quiet --nologo --blame \
  --logger "trx" --results-directory "$RESULTS" -- RunConfiguration.TreatNoTestsAsError=false
STATUS=$?

passed=0; failed=0; skipped=0
for f in "$RESULTS"/*.trx; do
  [ -f "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -1)
  get() { echo "$line" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*'; }
  p=$(get passed); fl=$(get failed); ex=$(get executed); tot=$(get total); err=$(get error); to=$(get timeout)
  passed=$((passed + ${p:-0})); failed=$((failed + ${fl:-0} + ${err:-0} + ${to:-0}))
  skipped=$((skipped + ${tot:-0} - ${ex:-0}))
done
if [ "$failed" -gt 0 ] && command -v python3 >/dev/null 2>&1; then
  # Say which tests failed and why, so a CI log is enough to start from.
  python3 - "$RESULTS" <<'PY'
import glob, sys, xml.etree.ElementTree as ET
ns = {"t": "http://microsoft.com/schemas/VisualStudio/TeamTest/2010"}
for f in glob.glob(sys.argv[1] + "/*.trx"):
    for r in ET.parse(f).getroot().iterfind(".//t:UnitTestResult", ns):
        if r.get("outcome") == "Failed":
            msg = r.find(".//t:Message", ns)
            print("FAILED", r.get("testName"), "-", (msg.text or "").strip()[:600] if msg is not None else "")
PY
fi
if [ "$STATUS" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed, $skipped skipped"
[ "$STATUS" -eq 0 ] && [ "$failed" -eq 0 ]
