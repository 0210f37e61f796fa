#!/usr/bin/env bash
# Draws scenes in the window under software GL, every other frame with batching off (--compare-batching), and
# prints per scene the drawing figures of both kinds of frame: draw calls, triangles and texture switches per frame
# (medians), the median drawing time with the GPU, and the run's allocations per frame (one figure for the whole run).
# Both kinds of frame share one run, so a busy machine slows them alike.
# Usage: bash tools/batching-figures.sh [FRAMES] [SCENE...]   (default: 600 frames; critters flies splatter lights-scale)
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-600}"
shift || true
scenes=("$@")
[ ${#scenes[@]} -gt 0 ] || scenes=(critters flies splatter lights-scale)
warmup=$((frames / 3))
dotnet build -m:3 -c Release src/Gloam.Showcase -v q -nologo >/dev/null
app=src/Gloam.Showcase/bin/Release/net10.0/Gloam.Showcase.dll
median() { sed -n "s/^$1 per frame$2: min [0-9]*, median \([0-9]*\), max [0-9]*\$/\1/p"; }
printf '%-13s | %-9s | %12s | %10s | %16s | %10s\n' scene batching "draw calls" triangles "texture switches" "drawing ms"
for scene in "${scenes[@]}"; do
  out=$(LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1920x1080x24" \
    dotnet "$app" --scene "$scene" --frames "$frames" --warmup "$warmup" --stats --fixed-step --quiet --compare-batching)
  for mode in off on; do
    suffix=""; [ "$mode" = off ] && suffix=", batching off"
    calls=$(median "draw calls" "$suffix" <<<"$out")
    tris=$(median triangles "$suffix" <<<"$out")
    switches=$(median "texture switches" "$suffix" <<<"$out")
    ms=$(sed -n "s/^render$suffix: .* median \([0-9.]*\), p99.*\$/\1/p" <<<"$out")
    printf '%-13s | %-9s | %12s | %10s | %16s | %10s\n' "$scene" "$mode" "$calls" "$tris" "$switches" "$ms"
  done
  sed -n 's/^stats: \([0-9]*\) frames, .* allocated \([0-9]*\) B.*$/\1 \2/p' <<<"$out" |
    awk -v s="$scene" '{ printf "%-13s | allocated %d B over %d frames of both kinds: %.0f B per frame\n", s, $2, $1, $2 / $1 }'
done
