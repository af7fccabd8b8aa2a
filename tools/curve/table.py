#!/usr/bin/env python3
"""Reads the solver JSON of every level (DIR/N.json, from solve-all.sh) and the level files; prints the curve
the tier medians and the levels that break the rule (gold share above RULE x the tier median)."""
import json, os, re, sys, statistics
D = sys.argv[1]
MODE = sys.argv[2] if len(sys.argv) > 2 else 'md'
RULE = 3.0
ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content', 'levels') + '/'

def load(i):
    t = open(ROOT + 'level%02d.json' % i).read()
    t = re.sub(r'^\s*//.*$', '', t, flags=re.M)
    return json.loads(re.sub(r',(\s*[}\]])', r'\1', t))

TILES = {'I': 'ice', 'U': 'speed-up', 'O': 'boost', '>': 'push', '<': 'push', '^': 'push', 'v': 'push',
         'D': 'slow', 'T': 'sticky floor', 'K': 'kill', '2': 'multiplier', '4': 'multiplier'}

def mechanics(d):
    m = []
    def add(x):
        if x not in m: m.append(x)
    g = ''.join(d['grid'])
    for c, n in TILES.items():
        if c in g: add(n)
    if any(c in g for c in 'SG') and 'F' in g or ('S' in g and 'G' in g): add('tiered finish')
    for w in d.get('walls', []):
        add({'Cushion': 'cushion block', 'Bumper': 'bumper', 'Bounce': 'bounce wall', 'Attract': 'attract wall'}.get(w.get('tag', ''), 'wall'))
        if w.get('breakable'): add('breakable wall')
    for p in d.get('pickups', []):
        add({'Wall': 'wall key', 'Brittle': 'brittle', 'Coin': 'coin'}[p['type']])
    balls = d['balls']
    if len(balls) > 1: add('link x%d' % len(balls))
    if len({b.get('colour', 0) for b in balls}) > 1: add('colours')
    if any(b.get('radius', 0.3) != 0.3 for b in balls): add('sizes')
    if any(b.get('sticky') for b in balls): add('sticky ball')
    if any(b.get('inflate', 1) != 1 for b in balls): add('inflate')
    if any(b.get('airTime', 0) for b in balls): add('air time')
    if d.get('attractors'): add('attractor')
    if d.get('vanishing'): add('vanishing')
    if d.get('sinking'): add('sinking')
    if 'camera' in d: add('camera')
    if 'airFriction' in d: add('thin air')
    if 'pullLength' in d: add('pull length')
    return m

rows = []
for i in range(1, 101):
    d = load(i)
    s = json.load(open('%s/%d.json' % (D, i)))
    sh = s['shares']
    rows.append(dict(n=i, tier=(i - 1) // 10 + 1, name=d['name'], mech=mechanics(d), gold=sh['gold'], silver=sh['silver'],
                     bronze=sh['bronze'], won=sh['won'], best=s['bestFinish'], stored=s['stored']['wins'],
                     tut=[t['phrase'] for t in d.get('tutorial', [])]))
med = {t: statistics.median(r['gold'] for r in rows if r['tier'] == t) for t in range(1, 11)}
pct = lambda x: '%.2f%%' % (100 * x)
if MODE == 'md':
    print('| # | Tier | Name | Mechanics | Gold | Silver | Bronze | Won |')
    print('|---|---|---|---|---|---|---|---|')
    for r in rows:
        print('| %d | %d | %s | %s | %s | %s | %s | %s |' % (r['n'], r['tier'], r['name'], ', '.join(r['mech']) or 'roll',
              pct(r['gold']), pct(r['silver']), pct(r['bronze']), pct(r['won'])))
    print()
    print('| Tier | Levels | Median gold share | Easiest gold share | Rule limit (3 x median) |')
    print('|---|---|---|---|---|')
    for t in range(1, 11):
        mx = max(r['gold'] for r in rows if r['tier'] == t)
        print('| %d | %d-%d | %s | %s | %s |' % (t, 10 * t - 9, 10 * t, pct(med[t]), pct(mx), pct(RULE * med[t])))
else:
    for r in rows:
        flag = ''
        if r['gold'] > RULE * med[r['tier']]: flag += ' EASY'
        if not r['stored']: flag += ' STORED-FAILS'
        print('%3d t%-2d %-24s g %7s s %7s b %7s won %7s best %-6s %s%s' % (r['n'], r['tier'], r['name'][:24], pct(r['gold']), pct(r['silver']), pct(r['bronze']), pct(r['won']), r['best'], ','.join(r['mech']), flag))
    print('medians', ' '.join('t%d %s' % (t, pct(med[t])) for t in range(1, 11)))
    print('falling' if all(med[t] > med[t + 1] for t in range(1, 10)) else 'NOT falling')
