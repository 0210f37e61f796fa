#!/usr/bin/env bash
# The gesture command as a user runs it, against the plain classifier as a process of its own.
#   bash bench/gesture-process.sh [RUNS]      (default 9 runs of each; the median is taken)
#   DESKTOP_DLL=path/Gloam.Showcase.dll bash bench/gesture-process.sh   measures another build of the app
# Makes a 16-class × 10 template set and 400 candidates (25 per class, another hand) with tools/GestureSetGenerator,
# then times whole processes: `Gloam.Desktop gestures classify --templates DIR FILE...` and
# `Gloam.Benchmarks plain-classify --templates DIR FILE...`. Start-up is the same command with no candidate file
# (both refuse it with their usage message) and is subtracted from each. The two outputs must be identical.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-9}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet build -m:3 -c Release tools/GestureSetGenerator >/dev/null
dotnet build -m:3 -c Release src/Gloam.Showcase >/dev/null
dotnet build -m:3 -c Release bench/Gloam.Benchmarks >/dev/null
generator=tools/GestureSetGenerator/bin/Release/net10.0/GestureSetGenerator.dll
dotnet "$generator" "$work/templates" 10 2026 >/dev/null
dotnet "$generator" "$work/candidates" 25 4242 >/dev/null
# The last four of the 20 classes go: 16 classes remain.
for class in exclamation lightning D N; do rm -f "$work"/templates/"$class"-*.xml "$work"/candidates/"$class"-*.xml; done
candidates=("$work"/candidates/*.xml)

fast=(dotnet "${DESKTOP_DLL:-src/Gloam.Desktop/bin/Release/net10.0/Gloam.Showcase.dll}" gestures classify --templates "$work/templates")
plain=(dotnet bench/Gloam.Benchmarks/bin/Release/net10.0/Gloam.Benchmarks.dll plain-classify --templates "$work/templates")

# Median wall time in milliseconds of RUNS runs of a command.
median_ms() {
    local times=() start end
    for ((i = 0; i < runs; i++)); do
        start=$(date +%s%N)
        "$@" >/dev/null 2>&1 || true
        end=$(date +%s%N)
        times+=($(( (end - start) / 1000 )))
    done
    printf '%s\n' "${times[@]}" | sort -n | awk '{ a[NR] = $1 } END { printf "%.1f", a[int((NR + 1) / 2)] / 1000 }'
}

"${fast[@]}" "${candidates[@]}" >"$work/fast.txt"
"${plain[@]}" "${candidates[@]}" >"$work/plain.txt"
if ! cmp -s "$work/fast.txt" "$work/plain.txt"; then
    echo "the answers differ:"; diff "$work/fast.txt" "$work/plain.txt" | head; exit 1
fi
echo "answers: identical ($(wc -l <"$work/fast.txt") lines, $(ls "$work"/templates | wc -l) templates)"

fast_start=$(median_ms "${fast[@]}")
fast_all=$(median_ms "${fast[@]}" "${candidates[@]}")
plain_start=$(median_ms "${plain[@]}")
plain_all=$(median_ms "${plain[@]}" "${candidates[@]}")
awk -v fs="$fast_start" -v fa="$fast_all" -v ps="$plain_start" -v pa="$plain_all" -v n="${#candidates[@]}" -v runs="$runs" 'BEGIN {
    printf "median of %d runs, %d candidates | whole process | start-up | without start-up\n", runs, n
    printf "gestures classify                |  %8.1f ms | %6.1f ms | %8.1f ms\n", fa, fs, fa - fs
    printf "plain classifier                 |  %8.1f ms | %6.1f ms | %8.1f ms\n", pa, ps, pa - ps
    printf "ratio without start-up: %.1f\n", (pa - ps) / (fa - fs)
}'
