#!/usr/bin/env bash
# Regenerates every table of the README's "Scale" section in one run:
#   bench/scale.sh [frames] [--all]    (needs xvfb-run for the drawing tables)
# --all adds the BenchmarkDotNet runs of WorksBench (engine and bare Jitter2, one thread and many) and
# LevelFrameBench (a frame of each shipped level), printed as their Markdown reports; they take a while.
# prints Markdown: the commit and core count measured on, then the physics, break-even, gather and
# drawing tables. Build is Release; nothing else should run on the machine meanwhile.
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-100}"
all="${2:-}"
[ "$frames" = "--all" ] && { all="--all"; frames=100; }
dotnet build -c Release bench/Tideworks.Bench -v q -nologo >/dev/null
bench="dotnet $PWD/bench/Tideworks.Bench/bin/Release/net10.0/Tideworks.Bench.dll"
commit="$(git rev-parse --short HEAD)$(git diff --quiet HEAD -- src bench || echo '+changes')"
echo "Measured at commit $commit on $(nproc) cores ($(uname -m)), $(date -u +%Y-%m-%d), load average at the start $(cut -d' ' -f1-3 /proc/loadavg)."
echo
echo "### Physics: the works, whole frames, one thread against Jitter2's workers"
echo
$bench scale-physics "$frames"
echo
echo "### Break-even of multi-threaded stepping"
echo
$bench scale-breakeven "$frames"
echo
echo "### Renderer gather alone (no window)"
echo
echo '```'
$bench scale-gather "$frames"
echo '```'
echo
echo "### Drawing the works under Xvfb, before and after"
echo
xvfb-run -a -s "-screen 0 1280x720x24" $bench scale-render "$frames"
if [ "$all" = "--all" ]; then
  for b in WorksBench LevelFrameBench; do
    echo
    echo "### $b (BenchmarkDotNet)"
    echo
    job=""
    [ "$b" = "LevelFrameBench" ] && job="--job short"  # WorksBench brings its own job
    (cd bench/Tideworks.Bench/bin/Release/net10.0 && $bench --filter "*$b*" $job --exporters github >/dev/null 2>&1 || true)
    cat bench/Tideworks.Bench/bin/Release/net10.0/BenchmarkDotNet.Artifacts/results/*"$b"*-report-github.md 2>/dev/null | sed -n '/^|/,$p'
  done
fi
echo
echo "Load average at the end: $(cut -d' ' -f1-3 /proc/loadavg)."
