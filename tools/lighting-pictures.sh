#!/usr/bin/env bash
# Draws the before-and-after pictures of docs/lighting.md: for each feature, a small scene over the cave's art with
# the feature off, then on, rendered in the window (under Xvfb when there is no display) at 640 × 360.
#   bash tools/lighting-pictures.sh [OUT [NAME...]]     (OUT defaults to docs/; NAMEs, e.g. outline, draw those pairs only)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-docs}"
shift || true
only=("$@")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build -m:3 src/Gloam.Showcase >/dev/null

run() { # scene-file picture
  local cmd=(dotnet run --no-build --project src/Gloam.Showcase -- --scene "$1" --frames 45 --size 640x360 --quiet --screenshot "$2")
  if [ -n "${DISPLAY:-}" ]; then LIBGL_ALWAYS_SOFTWARE=1 "${cmd[@]}"; else LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x720x24" "${cmd[@]}"; fi
}

# A camera and the cave's rock around a chamber; $1 the camera's lighting, $2 the rock's material, $3 the back wall's.
scene() {
  cat <<YAML
# The caption stays away from pictures: a scene in the menu's group shows none.
scene: { group: menu }
objects:
  - name: Main Camera
    tag: MainCamera
    position: [0, 0, -10]
    components:
      - Camera: { Orthographic: true, OrthographicSize: 4, BackgroundColor: '#050608', LightBlur: 0.1, $1 }
  - name: Back Wall
    components:
      - TileMap2D: { material: ${3:-cave/backwall}, colliders: false, sortingOrder: -20, rows: ["00000000000000", "00000000000000", "00000000000000", "00000000000000", "00000000000000", "00000000000000", "00000000000000", "00000000000000"] }
  - name: Rock
    components:
      - TileMap2D:
          material: $2
          atlasColumns: 4
          atlasRows: 4
          sortingOrder: -10
          colliderInset: 0.3
          rows: ["01234567890123", "4e.........f56", "7............8", "9.....cd.....a", "b....e01f....1", "2............3", "5cd.......cdc4", "60129876543216"]
YAML
}

lamp() { # x y extra
  cat <<YAML
  - name: Lamp
    position: [$1, $2, 0]
    components:
      - Light2D: { lightRadius: 6, lightColor: [1, 0.75, 0.45, 1], lightDetail: Rays_1000, intensity: 2.2, $3 }
YAML
}

multiply="LightComposite: Multiply, AmbientLight: [0.06, 0.07, 0.11, 1], Hdr: true, Exposure: 1.3"

{ scene "$multiply" cave/rock-flat cave/backwall-flat; lamp -3.6 1.2 "height: 0.35"; } > "$work/normals-off.yaml"
{ scene "$multiply" cave/rock; lamp -3.6 1.2 "height: 0.35"; } > "$work/normals-on.yaml"
{ scene "$multiply" cave/rock; lamp 0 1.6 "height: 2"; } > "$work/cookie-off.yaml"
{ scene "$multiply" cave/rock; lamp 0 1.6 "height: 2, lightCookie: cave/cookie-window-bars"; } > "$work/cookie-on.yaml"

crystals() { # mask
  cat <<YAML
  - name: Crystals
    position: [-3, -1.5, 0]
    layer: 8
    scale: [1.4, 1.4, 1]
    components:
      - MeshFilter: { SharedMesh: Primitives/Quad }
      - MeshRenderer: { SharedMaterial: cave/crystal, SortingOrder: -5 }
    children:
      - name: Crystal Light
        components:
          - Light2D: { lightRadius: 4, lightColor: [0.35, 0.9, 1, 1], lightDetail: Rays_500, height: 0.4, intensity: 2.5, lightMask: $1 }
YAML
}
{ scene "$multiply" cave/rock; crystals all; } > "$work/mask-off.yaml"
{ scene "$multiply" cave/rock; crystals "[8]"; } > "$work/mask-on.yaml"

darkness() {
  cat <<YAML
  - name: Darkness
    position: [-3.2, 0.6, 0]
    components:
      - Light2D: { lightRadius: 2.4, lightColor: [0.9, 0.85, 0.8, 1], lightDetail: Rays_300, blendMode: Subtract }
YAML
}
{ scene "LightComposite: Add" cave/rock; lamp -1 0.5 "height: 1"; } > "$work/blend-off.yaml"
{ scene "$multiply" cave/rock; lamp -1 0.5 "height: 1"; darkness; } > "$work/blend-on.yaml"

three() {
  cat <<YAML
  - name: Red
    position: [-1, 0.6, 0]
    components:
      - Light2D: { lightRadius: 4, lightColor: [1, 0.25, 0.2, 1], lightDetail: Rays_500, intensity: 1.6 }
  - name: Green
    position: [1, 0.6, 0]
    components:
      - Light2D: { lightRadius: 4, lightColor: [0.25, 1, 0.3, 1], lightDetail: Rays_500, intensity: 1.6 }
  - name: Blue
    position: [0, -1, 0]
    components:
      - Light2D: { lightRadius: 4, lightColor: [0.25, 0.35, 1, 1], lightDetail: Rays_500, intensity: 1.6 }
YAML
}
{ scene "LightComposite: Multiply, AmbientLight: [0.06, 0.07, 0.11, 1]" cave/rock; three; } > "$work/hdr-off.yaml"
{ scene "LightComposite: Multiply, AmbientLight: [0.06, 0.07, 0.11, 1], Hdr: true, Exposure: 1.2, BloomThreshold: 0.8, BloomRadius: 0.5, BloomStrength: 0.8" cave/rock; three; } > "$work/hdr-on.yaml"

{ scene "$multiply" cave/rock; lamp -0.5 1.2 "height: 1"; } > "$work/penumbra-off.yaml"
{ scene "$multiply" cave/rock; lamp -0.5 1.2 "height: 1, sourceRadius: 0.35"; } > "$work/penumbra-on.yaml"

strip() {
  cat <<YAML
  - name: Neon
    position: [0, 2.75, 0]
    components:
      - ChainLight2D: { points: [[-4.5, 0], [-1.5, -0.1], [1.5, -0.1], [4.5, 0]], range: 3.5, lightColor: [1, 0.25, 0.75, 1], side: Right, lightDetail: 10 }
YAML
}
{ scene "$multiply" cave/rock; } > "$work/chain-off.yaml"
{ scene "$multiply" cave/rock; strip; } > "$work/chain-on.yaml"

outline() { # extra
  cat <<YAML
  - name: Lamp
    position: [-0.5, 1.2, 0]
    components:
      - Light2D: { lightRadius: 6, lightColor: [1, 0.75, 0.45, 1], lightDetail: Rays_100, height: 1, intensity: 2.2, $1 }
YAML
}
{ scene "$multiply" cave/rock; outline "exactOutline: false"; } > "$work/outline-off.yaml"
{ scene "$multiply" cave/rock; outline "exactOutline: true"; } > "$work/outline-on.yaml"

for f in "$work"/*.yaml; do
  name=$(basename "$f" .yaml)
  if [ ${#only[@]} -gt 0 ]; then
    keep=false
    for o in "${only[@]}"; do [[ "$name" == "$o"-* ]] && keep=true; done
    $keep || continue
  fi
  run "$f" "$out/lighting-$name.png"
  echo "$out/lighting-$name.png"
done
