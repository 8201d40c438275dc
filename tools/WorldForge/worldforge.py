#!/usr/bin/env python3
"""Writes the game scene "Game" and the sixteen section scenes of the ring, plus the world's arc art.

The sections are authored around the top of the ring (local angles 67.5 to 112.5 degrees, the centre at
90) and the generator turns section i by 45 x i. Scenery objects are copied from the Playground scene by
name, so both worlds share one definition of each flower, tree, animal and fire; the Game scene takes
the Playground's camera, cloud, music, sky and parallax rings.

Run from the repository root: python3 tools/WorldForge/worldforge.py [--out FOLDER]
With --out the files go under FOLDER (laid out as content/ is) instead of content/, so a check can
write them aside and compare them with what is committed.
"""
import copy, json, math, os

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), '..', '..'))
CONTENT = os.path.join(ROOT, 'content')
OUT = CONTENT  # where the files are written; --out moves them aside
R = 9.85  # ground radius where things stand

PLAY = json.load(open(os.path.join(CONTENT, 'scenes', 'Playground.scene.json')))
WORLD = next(o for o in PLAY['objects'] if o.get('name') == 'World')
PROTOS = {c['name']: c for c in WORLD['children']}

# What a reactive object shows when its part of the world is happy, from the Playground's win checks.
WIN_STATES = {}
for o in PLAY['objects']:
    if o.get('name') == 'WinChecks':
        for check in o.get('children', []):
            for comp in check.get('components', []):
                if comp.get('type') == 'CheckAnimation' and comp.get('usedByGlobalWin'):
                    for link in comp.get('animatorsToCheck', []):
                        WIN_STATES[link['linker']['ref']] = link['validAnimation']
# Trees that lightning sets alight and rain saves count too, so every variant has enough to do.
for tree in ('roundTree', 'pine', 'roundTree2', 'pine2'):
    WIN_STATES.setdefault(tree, ['Saved'])
# On the snowy hill snow falls instead of rain, so its campfire could never be put out: there it starts
# cold and lightning lights it to warm the snowmen.
UNLIT_FIRE = 'animation/reactive/campfire_unlit.controller.json'
REACTIVE = any(c.get('type') == 'AnimatorLinker' for p in PROTOS.values() for c in p.get('components', []))


def r4(x):
    return round(x, 4)


def ring(a, r=R):
    t = math.radians(a)
    return [r4(math.cos(t) * r), r4(math.sin(t) * r)]


def rename_ids(node, prefix):
    ids = set()

    def collect(n):
        if isinstance(n, dict):
            if 'id' in n and isinstance(n['id'], str):
                ids.add(n['id'])
            for v in n.values():
                collect(v)
        elif isinstance(n, list):
            for v in n:
                collect(v)

    def fix(n):
        if isinstance(n, dict):
            if 'id' in n and isinstance(n['id'], str):
                n['id'] = prefix + n['id']
            if set(n.keys()) == {'ref'} and n['ref'].split('/')[0] in ids:
                n['ref'] = prefix + n['ref']
            for v in n.values():
                fix(v)
        elif isinstance(n, list):
            for v in n:
                fix(v)

    collect(node)
    fix(node)


def swap_sprites(node, mapping):
    if isinstance(node, dict):
        if node.get('sprite') in mapping:
            node['sprite'] = mapping[node['sprite']]
        for v in node.values():
            swap_sprites(v, mapping)
    elif isinstance(node, list):
        for v in node:
            swap_sprites(v, mapping)


class Section:
    def __init__(self, index, variant, title):
        self.i, self.v, self.title = index, variant, title
        self.name = f'Section{index}_{variant}'
        self.children = []
        self.reactive = []  # (id, proto name)
        self.count = 0

    def uid(self, base):
        self.count += 1
        return f's{self.i}v{self.v}_{base}{self.count}_'

    def add(self, obj):
        self.children.append(obj)
        return obj

    def proto(self, name, a, r=None, scale=None, sprites=None, flip=False, into=None, win=True, controller=None, valid=None):
        p = copy.deepcopy(PROTOS[name])
        if controller:
            for c in p.get('components', []):
                if c.get('type') == 'Animator':
                    c['controller'] = controller
        r = r if r is not None else math.hypot(*p.get('position', [0, R])[:2])
        prefix = self.uid(name.lower())
        old_id = p.get('id')
        rename_ids(p, prefix)
        if sprites:
            swap_sprites(p, sprites)
        p['name'] = name
        p['position'] = ring(a, r)
        p['rotation'] = r4(a - 90)
        if scale is not None or flip:
            s = scale or 1.0
            p['scale'] = [-s if flip else s, s]
        if old_id and win and any(c.get('type') == 'AnimatorLinker' for c in p.get('components', [])) and old_id in WIN_STATES:
            self.reactive.append((p['id'], valid or WIN_STATES[old_id]))
        (into if into is not None else self.children).append(p)
        return p

    def pic(self, name, sprite, a, h, r=R, order=0, layer='Default', scale=1.0, flip=False, active=True, lift=0.0):
        obj = {'name': name, 'position': ring(a, r + lift), 'rotation': r4(a - 90),
               'children': [{'name': 'Picture', 'position': [0, r4(h / 2 * scale)],
                             'scale': [-scale if flip else scale, scale],
                             'components': [{'type': 'SpriteRenderer', 'sprite': sprite, 'sortingLayer': layer, 'sortingOrder': order}]}]}
        if not active:
            obj['active'] = False
        self.children.append(obj)
        return obj

    def arc(self, name, sprite, cy_px, h_px, order, layer='Background'):
        # Arc art is drawn with the world's centre straight below the picture at cy_px from its top.
        self.children.append({'name': name, 'position': [0, r4((cy_px - h_px / 2) / 100)],
                              'components': [{'type': 'SpriteRenderer', 'sprite': sprite, 'sortingLayer': layer, 'sortingOrder': order}]})

    def tufts(self, angles):
        for k, a in enumerate(angles):
            self.pic(f'Tuft{k}', 'art/scenery/grass_tuft_a.svg' if k % 2 == 0 else 'art/scenery/grass_tuft_b.svg', a,
                     0.44 if k % 2 == 0 else 0.34, r=9.9, order=3, flip=k % 3 == 1)

    def line(self, name, a0, a1, r, glob=True, precision=10):
        # Lines run clockwise (left to right at the top), so travellers facing right go forward.
        a0, a1 = a1, a0
        nodes = []
        pieces = max(1, round(abs(a1 - a0) / 11.25))
        step = (a1 - a0) / pieces
        k = 4 / 3 * math.tan(math.radians(step) / 4) * r
        for p in range(pieces + 1):
            a = math.radians(a0 + step * p)
            pos = [math.cos(a) * r, math.sin(a) * r]
            tan = [-math.sin(a) * k, math.cos(a) * k]
            nodes.append({'mode': 'Free', 'position': [r4(pos[0]), r4(pos[1]), 0],
                          'tangentLeft': [r4(pos[0] - tan[0]), r4(pos[1] - tan[1]), 0],
                          'tangentRight': [r4(pos[0] + tan[0]), r4(pos[1] + tan[1]), 0]})
        self.add({'name': name, 'components': [{'type': 'Line', 'breakPrecision': precision, 'addToGlobalLine': glob, 'nodes': nodes}]})

    def character(self, who, proto, a, replacement, sprites=None, flip=False):
        place = {'name': f'Place_{who}', 'position': [0, 0], 'children': [],
                 'components': [{'type': 'CharacterPlacement', 'characterName': who,
                                 'toEnableIfCharacterNotSelected': [{'ref': f'{self.name}_{who}_instead'}]}]}
        self.proto(proto, a, sprites=sprites, flip=flip, into=place['children'], win=False)
        self.add(place)
        sub = self.pic(f'{who}Instead', replacement[0], a, replacement[1], order=2, active=False)
        sub['id'] = f'{self.name}_{who}_instead'

    def hens(self, a0, a1, count=2):
        name = f'HenPath{self.i}{self.v}'
        self.line(name, a0, a1, 9.9, glob=False)
        for k in range(count):
            a = a0 + (a1 - a0) * (k + 0.5) / count
            # Every hen mirrors itself at the ends of its path (the direction draw only picks the way it
            # starts); without a picture to reverse a hen would stand at the end for the rest of the visit.
            hid = f'{self.name}_hen{k}'
            hen = {'id': hid, 'name': f'WalkingHen{k}', 'position': ring(a, 9.9), 'rotation': r4(a - 90),
                   'components': [
                       {'type': 'LineFollower', 'speed': 0.35 + 0.1 * k, 'useGlobalLine': False, 'rendererToReverse': {'ref': hid}},
                       {'type': 'Hen', 'lineName': name},
                       {'type': 'Spawner', 'toSpawn': 'templates/world/Egg.template.json', 'increaseSpriteSortingOrder': 1, 'madeAhead': 4},
                       {'type': 'Animator', 'controller': 'animation/world/hen_walk.controller.json'},
                       {'type': 'RandomStartAnim'}],
                   'children': [{'name': 'Picture', 'position': [0, 0.33], 'scale': 0.66, 'components': [
                       {'type': 'SpriteRenderer', 'sprite': 'art/scenery/hen.svg', 'sortingLayer': 'Default', 'sortingOrder': 4}]}]}
            self.add(hen)

    def walker(self, a):
        self.add({'id': f'{self.name}_duck', 'name': 'Duck', 'position': ring(a, 9.95), 'rotation': r4(a - 90),
                  'components': [{'type': 'LineFollower', 'speed': 0.5, 'rendererToReverse': {'ref': f'{self.name}_duck'}},
                                 {'type': 'Animator', 'controller': 'animation/world/waddle.controller.json'}, {'type': 'RandomStartAnim'}],
                  'children': [{'id': f'{self.name}_duckpic', 'name': 'Picture', 'position': [0, 0.3],
                                'components': [{'type': 'SpriteRenderer', 'sprite': 'art/world/duck.svg', 'sortingLayer': 'Default', 'sortingOrder': 6}]}]})

    def car(self, a, colour):
        n = self.name
        self.add({'id': f'{n}_car', 'name': 'Car', 'position': ring(a, 10.07), 'rotation': r4(a - 90),
                  'components': [{'type': 'Vehicle', 'wheelFront': {'ref': f'{n}_car/FrontWheel'}, 'wheelBack': {'ref': f'{n}_car/BackWheel'},
                                  'car_Renderer': {'ref': f'{n}_car/Body'}, 'wheelFront_Renderer': {'ref': f'{n}_car/FrontWheel/Tyre'},
                                  'wheelBack_Renderer': {'ref': f'{n}_car/BackWheel/Tyre'}, 'wheelRadius': 0.25, 'speed': 1.6}],
                  'children': [
                      {'name': 'Body', 'position': [0, 0.55], 'components': [{'type': 'SpriteRenderer', 'sprite': 'art/scenery/car_body.svg', 'color': colour, 'sortingLayer': 'Default', 'sortingOrder': 8}]},
                      {'name': 'FrontWheel', 'position': [0.58, 0.25], 'components': [{'type': 'LineFollower'}],
                       'children': [{'name': 'Tyre', 'components': [{'type': 'SpriteRenderer', 'sprite': 'art/scenery/car_wheel.svg', 'sortingLayer': 'Default', 'sortingOrder': 9}]}]},
                      {'name': 'BackWheel', 'position': [-0.58, 0.25], 'components': [{'type': 'LineFollower'}],
                       'children': [{'name': 'Tyre', 'components': [{'type': 'SpriteRenderer', 'sprite': 'art/scenery/car_wheel.svg', 'sortingLayer': 'Default', 'sortingOrder': 9}]}]}]})

    def wavy(self, name, sprite, a, r, w, h, static='Left', force=0.04, freq=8, speed=1.5, direction='Vertical', order=5, divisions=(12, 4)):
        # The wavy mesh is one unit along the picture's longer side, standing on its object: scale sizes it.
        self.add({'name': name, 'position': ring(a, r), 'rotation': r4(a - 90), 'scale': r4(max(w, h)),
                  'components': [{'type': 'MeshFilter'}, {'type': 'MeshRenderer', 'sortingLayer': 'Default', 'sortingOrder': order},
                                 {'type': 'WavySprite', 'texture': sprite, 'meshWidth': w, 'meshHeight': h, 'divisionsX': divisions[0], 'divisionsY': divisions[1],
                                  'staticSide': static, 'waveDirection': direction, 'waveForce': force, 'waveFrequency': freq, 'waveSpeed': speed}]})

    def pond(self, a):
        self.proto('Pond', a)
        self.wavy('PondRipples', 'art/world/pond_ripples.svg', a, 9.66, 3.2, 0.36, static='Bottom', force=0.025, freq=6, speed=1.2, order=1, divisions=(16, 2))

    def flag(self, a, r=R):
        self.pic('FlagPole', 'art/world/flag_pole.svg', a, 1.8, r=r, order=1)
        self.wavy('Flag', 'art/world/flag.svg', a - math.degrees(0.36 / (r + 1.3)), r + 1.25, 0.7, 0.45, static='Left', order=2)

    def washing(self, a0, a1):
        self.pic('PoleLeft', 'art/world/washing_pole.svg', a1, 1.5, order=1)
        self.pic('PoleRight', 'art/world/washing_pole.svg', a0, 1.5, order=1)
        mid = (a0 + a1) / 2
        width = math.radians(a1 - a0) * 11.3
        self.wavy('Washing', 'art/world/washing.svg', mid, 11.3 - width * 0.2, width, width * 0.2, static='Top', force=0.05, freq=5, speed=1.8, order=2, divisions=(14, 4))

    def win_check(self):
        if not self.reactive:
            return
        self.add({'name': f'Check {self.title}', 'components': [{'type': 'CheckAnimation', 'usedByGlobalWin': True, 'triggerOnlyOnce': True,
                  'animatorsToCheck': [{'linker': {'ref': rid}, 'validAnimation': states} for rid, states in self.reactive], 'toTrigger': []}]})

    def kinds(self):
        # The weather kinds the checked objects answer, read from their reactive tables.
        found = set()

        def walk(n):
            if isinstance(n, dict):
                if n.get('type') == 'AnimatorLinker':
                    for st in n.get('myAnimator', []):
                        found.update(c['lookingFor'] for c in st.get('conditions', []))
                for v in n.values():
                    walk(v)
            elif isinstance(n, list):
                for v in n:
                    walk(v)
        checked = {rid for rid, _ in self.reactive}
        walk([c for c in self.children if c.get('id') in checked])
        return found

    def write(self):
        kinds = self.kinds()
        if len(self.reactive) < 4 or len(kinds) < 2:
            raise SystemExit(f'{self.name}: {len(self.reactive)} checked objects answering {sorted(kinds)}; a variant needs four answering two kinds')
        self.win_check()
        scene = {'comment': f'Section {self.i}, variant {self.v}: {self.title}. Authored at the top of the ring; the generator turns it by {45 * self.i} degrees.',
                 'objects': [{'name': self.name, 'children': self.children}]}
        path = os.path.join(OUT, 'scenes', 'world', f'{self.name}.scene.json')
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, 'w') as f:
            json.dump(scene, f, indent=1)
            f.write('\n')


TUFT = ('art/scenery/grass_tuft_a.svg', 0.44)
BUSH = ('art/world/bush.svg', 0.7)
LURVO = {'art/scenery/fox.svg': 'art/world/lurvo.svg'}

# Walking path: sections 7, 0 and 1. Road: sections 4, 5 and 6. Snow: section 2.
PATH = 'art/world/path_section.svg'
ROAD = 'art/world/road_section.svg'


def path_ground(s, start=67.5, end=112.5):
    s.arc('PathGround', {(67.5, 112.5): PATH, (75, 112.5): 'art/world/path_start.svg', (67.5, 105): 'art/world/path_end.svg'}[(start, end)], 1016, 120, 14)
    s.line('Path', start, end, 9.95)


def road_ground(s, start=67.5, end=112.5):
    s.arc('RoadGround', {(67.5, 112.5): ROAD, (80, 112.5): 'art/world/road_start.svg', (67.5, 100): 'art/world/road_end.svg'}[(start, end)], 1016, 120, 14)
    s.line('Road', start, end, 10.07)


def build():
    out = []
    # 0: the garden, where the cloud starts.
    s = Section(0, 0, 'Garden'); path_ground(s)
    s.proto('FlowerPink', 74); s.proto('FlowerYellow', 78.5); s.proto('House', 92, scale=0.85); s.proto('FlowerLavender', 103.5); s.proto('FlowerPink', 107.5)
    s.character('Lurvo', 'Fox', 84, TUFT, sprites=LURVO); s.walker(100); s.tufts([70, 81, 98, 110]); out.append(s)
    s = Section(0, 1, 'Washing day'); path_ground(s)
    s.proto('BlossomTree', 74, scale=0.8); s.washing(82, 94); s.proto('FlowerYellow', 97.5); s.proto('FlowerPink', 101); s.proto('RoundTree', 108, scale=0.75)
    s.character('Lurvo', 'Fox', 86.5, TUFT, sprites=LURVO); s.walker(104); s.tufts([69, 79, 91, 111]); out.append(s)
    # 1: the pond with its farmyard.
    s = Section(1, 0, 'Duck pond'); path_ground(s, end=105)
    s.hens(69, 80); s.proto('FlowerYellow', 82.5); s.pond(92); s.proto('FlowerLavender', 101.5); s.proto('Pine', 108.5, scale=0.8); s.proto('FlowerPink', 105)
    s.character('Lapin', 'Rabbit', 78, BUSH); s.tufts([72, 86, 98, 111]); out.append(s)
    s = Section(1, 1, 'Farmyard pond'); path_ground(s, end=105)
    s.proto('House', 73.5, scale=0.75); s.hens(79, 88, 3); s.pond(97); s.proto('FlowerLavender', 106); s.proto('RoundTree2', 110, scale=0.7); s.proto('FlowerYellow', 89.5)
    s.character('Cochon', 'Pig', 104, BUSH); s.tufts([70, 85, 102, 112]); out.append(s)
    # 2: the snowy hill.
    for v in (0, 1):
        s = Section(2, v, 'Snowy hill' if v == 0 else 'Snow pines')
        s.proto('SnowCover', 90)
        if v == 0:
            s.proto('PineSnowy', 73, scale=0.85); s.proto('Snowman', 82); s.proto('PineSnowy2', 93, scale=0.9); s.proto('Snowman', 101); s.proto('Fire', 108, controller=UNLIT_FIRE, valid=['Burning'])
        else:
            s.proto('Snowman', 74); s.proto('PineSnowy', 80, scale=0.8); s.proto('PineSnowy2', 88, scale=0.95); s.proto('Fire', 97, controller=UNLIT_FIRE, valid=['Burning']); s.proto('PineSnowy', 107, scale=0.8)
            s.character('Renard', 'Fox', 102, ('art/scenery/snowman.svg', 1.6))
        if v == 0:
            s.flag(109, r=9.9)
        out.append(s)
    # 3: the meadow.
    s = Section(3, 0, 'Blossom meadow')
    s.proto('BlossomTree', 74, scale=0.8); s.proto('FlowerPink', 82); s.proto('FlowerYellow', 86); s.proto('BlossomTree2', 95, scale=0.85); s.proto('FlowerLavender', 108)
    s.character('Renard', 'Fox', 102.5, TUFT); s.character('Lapin', 'Rabbit', 111, BUSH); s.tufts([70, 79, 90, 99]); out.append(s)
    s = Section(3, 1, 'Flower meadow')
    s.proto('FlowerLavender', 72); s.proto('RoundTree', 79, scale=0.8); s.proto('FlowerPink', 87); s.proto('FlowerYellow', 91); s.proto('Pine', 106, scale=0.8); s.proto('FlowerPink', 111)
    s.character('Renard', 'Fox', 97.5, TUFT); s.character('Ecureuil', 'Squirrel', 84, BUSH); s.tufts([69, 94, 101]); out.append(s)
    # 4: the farm with its mud; the road starts here.
    s = Section(4, 0, 'Muddy farm'); road_ground(s, start=80)
    s.proto('House', 75, scale=0.8); s.pic('Mud', 'art/world/mud.svg', 93, 0.3, r=9.83, order=1); s.proto('Tractor', 85, scale=0.8); s.proto('FlowerYellow', 104); s.proto('RoundTree', 110, scale=0.7); s.proto('FlowerPink', 100.5)
    s.character('Cochon', 'Pig', 93, ('art/world/mud.svg', 0.3)); s.hens(68, 73, 1); s.tufts([81, 97]); out.append(s)
    s = Section(4, 1, 'Pig farm'); road_ground(s, start=80)
    s.proto('Pine', 72, scale=0.75); s.pic('Fence', 'art/world/fence.svg', 80.5, 0.5, order=1); s.pic('Mud', 'art/world/mud.svg', 89, 0.3, r=9.83, order=1); s.proto('FlowerLavender', 96); s.proto('House', 104, scale=0.75); s.proto('FlowerYellow', 111)
    s.character('Cochon', 'Pig', 89, ('art/world/mud.svg', 0.3)); s.proto('FlowerPink', 77); s.tufts([85, 99]); out.append(s)
    # 5: the road, with the car.
    s = Section(5, 0, 'Village road'); road_ground(s)
    s.proto('RoundTree', 72, scale=0.75); s.proto('FlowerPink', 79); s.proto('House', 88, scale=0.8); s.proto('FlowerYellow', 96); s.flag(100.5); s.proto('Pine', 108, scale=0.75)
    s.car(84, '#FF9FB0'); s.character('Lapin', 'Rabbit', 104, BUSH); s.tufts([76, 92, 111]); out.append(s)
    s = Section(5, 1, 'Country road'); road_ground(s)
    s.proto('Pine2', 71, scale=0.75); s.proto('FlowerLavender', 78); s.proto('BlossomTree', 87, scale=0.8); s.proto('FlowerYellow', 95); s.proto('RoundTree2', 104, scale=0.75); s.proto('FlowerPink', 110)
    s.car(92, '#9FD3FF'); s.character('Lapin', 'Rabbit', 99, BUSH); s.tufts([74, 82, 108]); out.append(s)
    # 6: the camp with a fire; the road ends here.
    s = Section(6, 0, 'Camp fire'); road_ground(s, end=100)
    s.proto('Pine', 73, scale=0.8); s.proto('FlowerYellow', 79); s.pic('Tent', 'art/world/tent.svg', 89, 1.2, order=1); s.proto('Fire', 97.5); s.proto('RoundTree', 106, scale=0.75); s.proto('FlowerPink', 111)
    s.character('Lurvo', 'Fox', 84, TUFT, sprites=LURVO); s.flag(101.5); s.tufts([76, 93, 109]); out.append(s)
    s = Section(6, 1, 'Forest camp'); road_ground(s, end=100)
    s.proto('Fire', 76); s.proto('Pine2', 82, scale=0.8); s.pic('Tent', 'art/world/tent.svg', 91, 1.2, order=1, flip=True); s.proto('Fire', 98); s.proto('Pine', 106, scale=0.8); s.proto('FlowerLavender', 111)
    s.character('Ecureuil', 'Squirrel', 102, BUSH); s.tufts([71, 87, 95]); out.append(s)
    # 7: the orchard; the walking path starts here.
    s = Section(7, 0, 'Apple orchard'); path_ground(s, start=75)
    s.proto('RoundTree', 71, scale=0.75); s.proto('FlowerPink', 79); s.proto('RoundTree2', 89, scale=0.8); s.proto('FlowerYellow', 97); s.proto('BlossomTree', 107, scale=0.75)
    s.character('Ecureuil', 'Squirrel', 83.5, BUSH); s.character('Lapin', 'Rabbit', 101.5, BUSH); s.tufts([75, 93, 111]); out.append(s)
    s = Section(7, 1, 'Blossom orchard'); path_ground(s, start=75)
    s.proto('BlossomTree', 72, scale=0.75); s.proto('FlowerLavender', 80); s.proto('RoundTree', 87, scale=0.75); s.proto('BlossomTree2', 99, scale=0.75); s.proto('FlowerPink', 106); s.proto('FlowerYellow', 110)
    s.character('Ecureuil', 'Squirrel', 93, BUSH); s.character('Lapin', 'Rabbit', 76, BUSH); s.tufts([84, 103]); out.append(s)
    return out


def game_scene(sections):
    # Everything of the Playground but its hand-made ring, its win checks and its own set-up.
    skip = {'World', 'WinChecks', 'Playground'}
    objects = [copy.deepcopy(o) for o in PLAY['objects'] if o.get('name') not in skip]
    # The app shell's corners come after the world, the promotion corner last.
    shell = ['GrownUps', '@GrownUpsCorner', 'PromoCorner']
    tail = sorted((o for o in objects if o.get('name') in shell), key=lambda o: shell.index(o['name']))
    objects = [o for o in objects if o.get('name') not in shell]
    planet = copy.deepcopy(PROTOS['Planet'])
    objects.append({'name': 'Ground', 'children': [planet]})
    objects.append({'name': 'World', 'components': [{'type': 'WorldPlacement', 'cameraPosition': {'ref': 'camera'},
                    'sections': [{'subSections': [f'Section{i}_0', f'Section{i}_1']} for i in range(8)]}]})
    objects += tail
    scene = {'comment': 'The game: the cloud, the camera, the music, the sky and the ground; the world generator loads the eight sections around them.',
             'objects': objects}
    path = os.path.join(OUT, 'scenes', 'Game.scene.json')
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, 'w') as f:
        json.dump(scene, f, indent=1)
        f.write('\n')


if __name__ == '__main__':
    import argparse, arcs
    parser = argparse.ArgumentParser()
    parser.add_argument('--out', help='write under this folder instead of content/')
    OUT = os.path.abspath(parser.parse_args().out or CONTENT)
    os.makedirs(os.path.join(OUT, 'art', 'world'), exist_ok=True)
    os.makedirs(os.path.join(OUT, 'animation', 'reactive'), exist_ok=True)
    arcs.write_all(os.path.join(OUT, 'art', 'world'))
    unlit = json.load(open(os.path.join(CONTENT, 'animation', 'reactive', 'campfire.controller.json')))
    unlit['comment'] = 'A campfire laid but cold: lightning or fire lights it; rain puts it out again.'
    unlit['layers'][0]['defaultState'] = 'Out'
    with open(os.path.join(OUT, UNLIT_FIRE), 'w') as f:
        json.dump(unlit, f, indent=1)
        f.write('\n')
    built = build()
    for s in built:
        s.write()
    game_scene(built)
    print(f'{len(built)} sections written; reactive objects {"included" if REACTIVE else "not available yet"}')
