// Visibility polygons by an angular sweep, in plain JavaScript, over the 60 seeded scenes of
// bench/Gloam.Benchmarks/Lights/ExactOutlineSweepBenchmarks.cs (the same generator, so the same boxes): a point light
// at the origin inside the square [-3, 3]^2 among 8 to 20 turned boxes. Written here from scratch as a side-by-side
// timing for the engine's sweep; it prints the time per scene and the scenes' summed lit area, which the benchmark's
// setup prints too.
//   node tools/visibility-sweep/sweep.js [repetitions]
'use strict';

const R = 3, SCENES = 60, SEED = 20270103;

// mulberry32: small, and the same 32-bit steps in C#.
function random(seed) {
  let a = seed | 0;
  return () => {
    a = (a + 0x6D2B79F5) | 0;
    let t = Math.imul(a ^ (a >>> 15), 1 | a);
    t = (t + Math.imul(t ^ (t >>> 7), 61 | t)) ^ t;
    return ((t ^ (t >>> 14)) >>> 0) / 4294967296;
  };
}

/** The boxes of scene s: each an array of four corners [x, y]. */
function scene(s) {
  const next = random(SEED + s);
  const count = 8 + Math.floor(next() * 13);
  const boxes = [];
  for (let i = 0; i < count; i++) {
    const a = next() * 2 * Math.PI, r = 0.8 + next() * 2.8;
    const cx = Math.cos(a) * r, cy = Math.sin(a) * r;
    const turn = next() * 2 * Math.PI, w = 0.2 + 0.6 * next(), h = 0.2 + 0.6 * next();
    const c = Math.cos(turn), sn = Math.sin(turn);
    boxes.push([[-w / 2, -h / 2], [w / 2, -h / 2], [w / 2, h / 2], [-w / 2, h / 2]]
      .map(([x, y]) => [cx + x * c - y * sn, cy + x * sn + y * c]));
  }
  return boxes;
}

function clip(ax, ay, bx, by) {
  let t0 = 0, t1 = 1;
  const dx = bx - ax, dy = by - ay;
  const tests = [[-dx, ax + R], [dx, R - ax], [-dy, ay + R], [dy, R - ay]];
  for (const [p, q] of tests) {
    if (p === 0) { if (q < 0) return null; continue; }
    const t = q / p;
    if (p < 0) { if (t > t1) return null; if (t > t0) t0 = t; } else { if (t < t0) return null; if (t < t1) t1 = t; }
  }
  return [ax + dx * t0, ay + dy * t0, ax + dx * t1, ay + dy * t1];
}

/** The lit polygon's vertices (x, y pairs) in angular order. */
function visibility(boxes) {
  const segs = [];
  for (const box of boxes)
    for (let i = 0; i < 4; i++) {
      const [ax, ay] = box[i], [bx, by] = box[(i + 1) % 4];
      const s = clip(ax, ay, bx, by);
      if (s && Math.abs(s[0] * s[3] - s[1] * s[2]) > 1e-12) segs.push(s);
    }
  const obstacles = segs.length;
  segs.push([-R, -R, R, -R], [R, -R, R, R], [R, R, -R, R], [-R, R, -R, -R]);

  const angles = [];
  for (const s of segs) angles.push(Math.atan2(s[1], s[0]), Math.atan2(s[3], s[2]));
  for (let i = 0; i < obstacles; i++)
    for (let j = i + 1; j < obstacles; j++) {
      const [ax, ay, bx, by] = segs[i], [cx, cy, dx, dy] = segs[j];
      const rx = bx - ax, ry = by - ay, sx = dx - cx, sy = dy - cy, den = rx * sy - ry * sx;
      if (den === 0) continue;
      const qx = cx - ax, qy = cy - ay, t = (qx * sy - qy * sx) / den, u = (qx * ry - qy * rx) / den;
      if (t > 0 && t < 1 && u > 0 && u < 1) angles.push(Math.atan2(ay + ry * t, ax + rx * t));
    }
  angles.sort((p, q) => p - q);
  angles.push(angles[0] + 2 * Math.PI);

  const out = [];
  const along = (s, dx, dy) => {
    const ex = s[2] - s[0], ey = s[3] - s[1];
    return (s[0] * ey - s[1] * ex) / (dx * ey - dy * ex);
  };
  for (let k = 0; k + 1 < angles.length; k++) {
    const a0 = angles[k], a1 = angles[k + 1];
    if (a1 - a0 < 1e-9) continue;
    const am = (a0 + a1) / 2, mx = Math.cos(am), my = Math.sin(am);
    let best = null, bestT = Infinity;
    for (const s of segs) {
      if (s[0] * my - s[1] * mx <= 0 === s[2] * my - s[3] * mx <= 0) continue; // the ray does not pass between its ends
      const t = along(s, mx, my);
      if (t > 0 && t < bestT) { bestT = t; best = s; }
    }
    for (const a of [a0, a1]) {
      const dx = Math.cos(a), dy = Math.sin(a), t = along(best, dx, dy);
      const x = dx * t, y = dy * t, n = out.length;
      if (n >= 2 && Math.abs(out[n - 2] - x) < 1e-9 && Math.abs(out[n - 1] - y) < 1e-9) continue;
      out.push(x, y);
    }
  }
  return out;
}

function area(xy) {
  let sum = 0;
  for (let i = 0, j = xy.length - 2; i < xy.length; j = i, i += 2) sum += xy[j] * xy[i + 1] - xy[i] * xy[j + 1];
  return Math.abs(sum) / 2;
}

const reps = Number(process.argv[2] ?? 2000);
const scenes = Array.from({ length: SCENES }, (_, s) => scene(s));
let total = 0;
for (const boxes of scenes) total += area(visibility(boxes));
// Warm up, then time every scene reps times.
for (let r = 0; r < 200; r++) for (const boxes of scenes) visibility(boxes);
const start = process.hrtime.bigint();
for (let r = 0; r < reps; r++) for (const boxes of scenes) visibility(boxes);
const ns = Number(process.hrtime.bigint() - start) / reps / SCENES;
console.log(`node ${process.version}: ${(ns / 1000).toFixed(2)} us per scene over ${SCENES} scenes, ${reps} repetitions`);
console.log(`summed lit area of the ${SCENES} scenes: ${total.toFixed(4)}`);
