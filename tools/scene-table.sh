#!/usr/bin/env bash
# Runs every shipped scene headless and in a window (under a virtual display, software GL, fixed step) with --stats
# and prints a markdown table of their figures: step time (median), drawing time and draw calls (median, window) and
# bytes allocated per frame after warm-up (headless and window).
#
#   bash tools/scene-table.sh [OUT.md]          # the table on stdout, and in OUT.md when given
#   SCENES="flies models" bash tools/scene-table.sh
#
# Frame counts: HEADLESS_FRAMES/HEADLESS_WARMUP (default 2600/600), WINDOW_FRAMES/WINDOW_WARMUP (default 600/300).
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-}"
headless_frames="${HEADLESS_FRAMES:-2600}"
headless_warmup="${HEADLESS_WARMUP:-600}"
window_frames="${WINDOW_FRAMES:-600}"
window_warmup="${WINDOW_WARMUP:-300}"

dotnet build -m:3 -c Release "$root/src/Gloam.Showcase" -v quiet -nologo >&2
app="$root/src/Gloam.Showcase/bin/Release/net10.0/Gloam.Showcase.dll"

# The scene names, as --help lists them.
scenes="${SCENES:-$(dotnet "$app" --help | sed -n 's/^ *scenes: //p' | tr -d ',')}"

# field LINE KEY: the number after KEY in LINE ("median 0.360" -> 0.360), or "-".
field() { grep -oE "$2 [0-9.]+" <<<"$1" | head -n1 | awk '{print $2}' || true; }

# per_frame STATS_LINE: bytes allocated divided by the frames measured, to one decimal.
per_frame() {
    local frames bytes
    frames="$(grep -oE '^stats: [0-9]+ frames' <<<"$1" | awk '{print $2}' || true)"
    bytes="$(grep -oE 'allocated [0-9]+ B' <<<"$1" | awk '{print $2}' || true)"
    if [[ -z "$frames" || -z "$bytes" ]]; then echo "-"; return; fi
    awk -v b="$bytes" -v f="$frames" 'BEGIN { printf "%.1f", b / f }'
}

or_dash() { if [[ -n "$1" ]]; then echo "$1"; else echo "-"; fi; }

table="| scene | step ms (median, headless) | step ms (median, window) | drawing ms (median, window) | draw calls (median, window) | B/frame headless | B/frame window |
| --- | ---: | ---: | ---: | ---: | ---: | ---: |"

for scene in $scenes; do
    echo "scene-table: $scene" >&2
    headless="$(dotnet "$app" --scene "$scene" --headless --frames "$headless_frames" --warmup "$headless_warmup" --stats --quiet 2>&1 || true)"
    window="$(LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1920x1080x24" \
        dotnet "$app" --scene "$scene" --frames "$window_frames" --warmup "$window_warmup" --stats --fixed-step --quiet 2>&1 || true)"
    h_stats="$(grep -m1 '^stats:' <<<"$headless" || true)"
    w_stats="$(grep -m1 '^stats:' <<<"$window" || true)"
    w_render="$(grep -m1 '^render:' <<<"$window" || true)"
    # The draw calls' figures from where "draw calls" is named on to the next ';' (other figures may share the line).
    w_calls="$(grep -o -m1 'draw calls[^;]*' <<<"$window" | head -n1 || true)"
    row="| $scene | $(or_dash "$(field "$h_stats" median)") | $(or_dash "$(field "$w_stats" median)")"
    calls="$(field "$w_calls" median)"
    # A line with one figure and no median ("draw calls: 131") gives that figure.
    if [[ -z "$calls" ]]; then calls="$(grep -oE '[0-9]+' <<<"$w_calls" | head -n1 || true)"; fi
    row+=" | $(or_dash "$(field "$w_render" median)") | $(or_dash "$calls")"
    row+=" | $(per_frame "$h_stats") | $(per_frame "$w_stats") |"
    table+=$'\n'"$row"
done

echo "$table"
if [[ -n "$out" ]]; then echo "$table" >"$out"; fi
