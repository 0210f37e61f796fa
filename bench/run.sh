#!/usr/bin/env bash
# Runs every benchmark suite and redraws the plots of docs/benchmarks.md.
#   bash bench/run.sh            full runs (long: BenchmarkDotNet's default job)
#   bash bench/run.sh --quick    a short job for a quick look
#   bash bench/run.sh --quick --filter '*Scaling*'   any BenchmarkDotNet options after the first
set -euo pipefail
cd "$(dirname "$0")/.."
job=()
if [ "${1:-}" = "--quick" ]; then job=(--job short); shift; fi
filter=(--filter '*')
[ $# -gt 0 ] && filter=()
dotnet run -c Release --project bench/Gloam.Benchmarks -- "${filter[@]}" "${job[@]}" --exporters json "$@"
dotnet run -c Release --project tools/BenchPlot -- BenchmarkDotNet.Artifacts/results docs
