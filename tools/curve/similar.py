#!/usr/bin/env python3
"""Finds pairs of shipped levels that are near-copies of each other.

Two boards are compared at every placement of one over the other (shifted, and mirrored left to right):
  outline  the Jaccard overlap of their playable tiles (holes left out),
  tiles    the part of all tiles of either board that carry the same character in both,
  things   the part of all placed things (balls, walls, pickups, attractors, vanishing and sinking tiles)
           that have a thing of the same kind within 0.75 units on the other board.
The placement with the best outline overlap is kept (ties go to the better tile match). A pair is a near-copy
when the outlines overlap at OUTLINE or more and either the tiles match at MATCH or more or, on boards that both
hold at least three things (one lone cue ball matches any other), the things do.

Pairs within the first TEACHING levels (the plain teaching boards of tier 1) are shown but not counted.

usage: tools/curve/similar.py [--outline 0.9] [--match 0.85] [--teaching 10] [--all]   (exit 1 when a near-copy is found)
"""
import argparse, json, os, re, sys

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content', 'levels')


def load(path):
    t = open(path).read()
    t = re.sub(r'^\s*//.*$', '', t, flags=re.M)
    return json.loads(re.sub(r',(\s*[}\]])', r'\1', t))


def board(d):
    """Tiles as {(x, z): char} with z from the bottom row, and things as [(kind, x, z)]."""
    rows = d['grid']
    tiles = {}
    for r, row in enumerate(rows):
        z = len(rows) - 1 - r
        for x, c in enumerate(row):
            if c != ' ':
                tiles[(x, z)] = c
    things = []
    for b in d['balls']:
        kind = 'cue' if b.get('cue') else 'ball'
        things.append((kind, b['x'], b['z']))
    for w in d.get('walls', []):
        things.append(('wall:' + w.get('tag', ''), w['x'], w['z']))
    for p in d.get('pickups', []):
        things.append(('pickup:' + p['type'], p['x'], p['z']))
    for a in d.get('attractors', []):
        things.append(('attractor', a['x'], a['z']))
    for v in d.get('vanishing', []):
        things.append(('vanishing', v['x'], v['z']))
    for s in d.get('sinking', []):
        things.append(('sinking', s['x'], s['z']))
    return tiles, things


def placed(tiles, things, mirror, width, dx, dz):
    if mirror:
        t = {(width - 1 - x + dx, z + dz): c for (x, z), c in tiles.items()}
        s = [(k, width - 1 - x + dx, z + dz) for k, x, z in things]
    else:
        t = {(x + dx, z + dz): c for (x, z), c in tiles.items()}
        s = [(k, x + dx, z + dz) for k, x, z in things]
    return t, s


def thing_match(a, b):
    if not a and not b:
        return 1.0
    used = set()
    hits = 0
    for k, x, z in a:
        best = None
        for j, (k2, x2, z2) in enumerate(b):
            if j in used or k2 != k:
                continue
            dist = ((x - x2) ** 2 + (z - z2) ** 2) ** 0.5
            if dist <= 0.75 and (best is None or dist < best[0]):
                best = (dist, j)
        if best:
            used.add(best[1])
            hits += 1
    return hits / max(len(a), len(b))


def compare(A, B):
    ta, sa = A
    tb, sb = B
    wa = max(x for x, _ in ta) + 1
    wb = max(x for x, _ in tb) + 1
    ha = max(z for _, z in ta) + 1
    hb = max(z for _, z in tb) + 1
    best = None
    for mirror in (False, True):
        for dx in range(-wb + 1, wa):
            for dz in range(-hb + 1, ha):
                t, s = placed(tb, sb, mirror, wb, dx, dz)
                union = set(ta) | set(t)
                both = set(ta) & set(t)
                outline = len(both) / len(union)
                same = sum(1 for p in both if ta[p] == t[p]) / len(union)
                key = (outline, same)
                if best is None or key > best[0]:
                    best = (key, mirror, dx, dz, s)
    (outline, same), mirror, dx, dz, s = best
    return outline, same, thing_match(sa, s), mirror


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument('--outline', type=float, default=0.9)
    ap.add_argument('--match', type=float, default=0.85)
    ap.add_argument('--teaching', type=int, default=10, help='pairs among the first TEACHING levels are not counted')
    ap.add_argument('--all', action='store_true', help='print every pair whose outlines overlap at OUTLINE or more')
    ap.add_argument('--folder', default=ROOT)
    o = ap.parse_args()
    files = sorted((f for f in os.listdir(o.folder) if re.fullmatch(r'level\d+\.json', f)), key=lambda f: int(re.findall(r'\d+', f)[0]))
    levels = [(int(re.findall(r'\d+', f)[0]), board(load(os.path.join(o.folder, f)))) for f in files]
    found = 0
    for i in range(len(levels)):
        for j in range(i + 1, len(levels)):
            (na, A), (nb, B) = levels[i], levels[j]
            outline, same, things, mirror = compare(A, B)
            many = len(A[1]) >= 3 and len(B[1]) >= 3
            copy = outline >= o.outline and (same >= o.match or (many and things >= o.match))
            teaching = nb <= o.teaching
            if copy or (o.all and outline >= o.outline):
                found += copy and not teaching
                print('%3d %3d  outline %.2f  tiles %.2f  things %.2f%s%s' % (na, nb, outline, same, things,
                      '  mirrored' if mirror else '', ('  teaching boards' if teaching else '  NEAR-COPY') if copy else ''))
    print('%d near-copies among %d levels' % (found, len(levels)))
    sys.exit(1 if found else 0)


if __name__ == '__main__':
    main()
