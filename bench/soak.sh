#!/usr/bin/env bash
# Soak runs of the bot: every level x every seed, each for a span of game time, with seeded random
# detours (--bot --fuzz SEED). Levels with a route play it (again after each pass); a level without
# one tours its piles and stations. Prints a markdown table, one row per level: exceptions, negative
# carried counts, payments beyond a cost (all must be 0), the peaks of live objects and bodies, and
# the slowest run's speed against real time.
#
#   bench/soak.sh [LEVELS] [SEEDS] [SECONDS] [JOBS]      defaults: 3 levels, 20 seeds, 3600 s, nproc
#
# Build first (dotnet build). Exits 1 when any run broke a rule or failed.
set -euo pipefail
levels=${1:-3}
seeds=${2:-20}
seconds=${3:-3600}
jobs=${4:-$(nproc)}
root=$(cd "$(dirname "$0")/.." && pwd)
export SOAK_DLL="$root/src/Desktop/bin/Debug/net10.0/tideworks.dll"
[ -f "$SOAK_DLL" ] || { echo "build first: $SOAK_DLL is missing" >&2; exit 2; }
export SOAK_OUT SOAK_SECONDS="$seconds"
SOAK_OUT=$(mktemp -d /tmp/tideworks-soak-XXXXXX)
trap 'rm -rf "$SOAK_OUT"' EXIT

run() {
  local level=$1 seed=$2 file="$SOAK_OUT/run-$1-$2.txt" code=0
  dotnet "$SOAK_DLL" --mute --bot --headless --level "$level" --fuzz "$seed" --seconds "$SOAK_SECONDS" >"$file" 2>&1 || code=$?
  echo "exit $code" >>"$file"
}
export -f run

for ((l = 0; l < levels; l++)); do
  for ((s = 1; s <= seeds; s++)); do echo "$l $s"; done
done | xargs -P "$jobs" -n 2 bash -c 'run "$@"' _

echo "| level | runs | game s each | exceptions | negative counts | overpayments | failed runs | peak objects | peak bodies | passes | slowest |"
echo "|---|---|---|---|---|---|---|---|---|---|---|"
bad=0
for ((l = 0; l < levels; l++)); do
  cat "$SOAK_OUT"/run-"$l"-*.txt | awk -v level="$l" -v secs="$seconds" '
    /^level [0-9]+ \(/ { name = $0; sub(/^level [0-9]+ \(/, "", name); sub(/\).*/, "", name) }
    /^soak:/ {
      runs++
      for (i = 1; i <= NF; i++) {
        if ($(i+1) == "exceptions,") exc += $i
        if ($(i+1) == "negative") neg += $i
        if ($(i+1) == "overpayments,") over += $i
        if ($(i+1) == "passes,") passes += $i
        if ($i == "peak" && $(i+2) == "objects,") if ($(i+1) > po) po = $(i+1)
        if ($i == "peak" && $(i+2) == "bodies,") if ($(i+1) > pb) pb = $(i+1)
        if ($(i+1) == "real" && $(i+2) ~ /^time/) { r = $i; sub(/x$/, "", r); if (slow == "" || r + 0 < slow + 0) slow = r }
      }
    }
    /^exit / { if ($2 != 0) failed++ }
    /^Unhandled exception/ { exc++ }
    END {
      printf "| %d %s | %d | %d | %d | %d | %d | %d | %d | %d | %d | %sx |\n", level, name, runs, secs, exc, neg, over, failed, po, pb, passes, slow
      exit (exc + neg + over + failed > 0) ? 1 : 0
    }' || bad=1
done
exit $bad
