#!/usr/bin/env bash
# Runs every suite on its own with the machine's load recorded before and after it, and keeps BenchmarkDotNet's
# full JSON per suite (every iteration) for the ratio spreads in RESULTS.md.
#   Benchmarks/run-suites.sh OUT_DIR [suite names...]   (default: every suite; extra BenchmarkDotNet options in BENCH_ARGS)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:?usage: Benchmarks/run-suites.sh OUT_DIR [suite...]}"
shift
suites=("$@")
if [ ${#suites[@]} -eq 0 ]; then
  suites=(CsvSuite BinarySuite FramingSuite TcpSuite TimerSuite LogSuite EventManagerSuite EngineUpdateSuite FrameOverheadSuite ScalingSuite DownloadSuite)
fi
mkdir -p "$out"
dotnet build -nologo -v quiet -c Release Benchmarks/Benchmarks.csproj
for suite in "${suites[@]}"; do
  echo "$suite start $(date -u +%H:%M:%S) load $(cut -d' ' -f1-3 /proc/loadavg)" | tee -a "$out/load.txt"
  status=0
  dotnet Benchmarks/bin/Release/net10.0/Benchmarks.dll --short --filter "*.$suite.*" --exporters json \
    --artifacts "$out/$suite" ${BENCH_ARGS:-} > "$out/$suite.log" 2>&1 || status=$?
  echo "$suite end $(date -u +%H:%M:%S) load $(cut -d' ' -f1-3 /proc/loadavg) exit $status" | tee -a "$out/load.txt"
done
