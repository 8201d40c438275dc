"""The world's art: ground bands that follow the ring (path, road) and the small pictures of the sections."""
import math, os

W, CY = 820, 1016  # arc canvases: the world's centre lies CY px below their top edge, in the middle


def pt(a, r):
    t = math.radians(a)
    return (410 + math.cos(t) * r * 100, CY - math.sin(t) * r * 100)


def band(a0, a1, r0, r1, cap0, cap1):
    """A ring band between radii r0 < r1 from angle a0 to a1; a capped end is rounded instead of cut at the border."""
    pts = []
    n = max(2, int(abs(a1 - a0) * 2))
    for k in range(n + 1):
        pts.append(pt(a0 + (a1 - a0) * k / n, r1))
    mid, half = (r0 + r1) / 2, (r1 - r0) / 2
    if cap1:
        c = pt(a1, mid)
        tx, ty = pt(a1 + 1, mid)
        dx, dy = tx - c[0], ty - c[1]
        l = math.hypot(dx, dy); dx, dy = dx / l, dy / l
        ox, oy = pts[-1][0] - c[0], pts[-1][1] - c[1]
        for k in range(1, 12):
            th = math.pi * k / 12
            pts.append((c[0] + ox * math.cos(th) + dx * half * 100 * math.sin(th), c[1] + oy * math.cos(th) + dy * half * 100 * math.sin(th)))
    for k in range(n + 1):
        pts.append(pt(a1 + (a0 - a1) * k / n, r0))
    if cap0:
        c = pt(a0, mid)
        tx, ty = pt(a0 - 1, mid)
        dx, dy = tx - c[0], ty - c[1]
        l = math.hypot(dx, dy); dx, dy = dx / l, dy / l
        ox, oy = pts[-1][0] - c[0], pts[-1][1] - c[1]
        for k in range(1, 12):
            th = math.pi * k / 12
            pts.append((c[0] + ox * math.cos(th) + dx * half * 100 * math.sin(th), c[1] + oy * math.cos(th) + dy * half * 100 * math.sin(th)))
    return 'M' + ' L'.join(f'{x:.1f},{y:.1f}' for x, y in pts) + ' Z'


def arcline(a0, a1, r):
    n = max(2, int(abs(a1 - a0) * 2))
    return 'M' + ' L'.join(f'{x:.1f},{y:.1f}' for x, y in (pt(a0 + (a1 - a0) * k / n, r) for k in range(n + 1)))


def svg(w, h, body):
    return f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">\n{body}\n</svg>\n'


def path_art(a0, a1):
    cap0, cap1 = a0 > 67.5, a1 < 112.5
    body = (f'  <path d="{band(a0, a1, 9.86, 10.02, cap0, cap1)}" fill="#E9D2A6" stroke="#CDB07E" stroke-width="3"/>\n'
            f'  <path d="{band(a0, a1, 9.93, 9.99, cap0, cap1)}" fill="#F3E2BF" opacity="0.8"/>')
    # pebbles along the way
    for k in range(int((a1 - a0) / 3)):
        a = a0 + 1.5 + k * 3 + (k % 3) * 0.4
        x, y = pt(a, 9.9 + 0.03 * (k % 2))
        body += f'\n  <ellipse cx="{x:.1f}" cy="{y:.1f}" rx="{4 + k % 3}" ry="2.5" fill="#C9AC80" opacity="0.8"/>'
    return svg(W, 130, body)


def road_art(a0, a1):
    cap0, cap1 = a0 > 67.5, a1 < 112.5
    body = (f'  <path d="{band(a0, a1, 9.8, 10.04, cap0, cap1)}" fill="#A9A6C0" stroke="#8A87A6" stroke-width="3"/>\n'
            f'  <path d="{band(a0, a1, 9.97, 10.04, cap0, cap1)}" fill="#BDBAD2"/>')
    # the dashed middle line
    k = 0
    a = a0 + 1.0
    while a + 2 < a1:
        body += f'\n  <path d="{arcline(a, a + 2.2, 9.92)}" fill="none" stroke="#FFF7E0" stroke-width="4" stroke-linecap="round"/>'
        a += 4.5
        k += 1
    return svg(W, 130, body)


SMALL = {
    'duck.svg': svg(70, 60, '''  <ellipse cx="30" cy="40" rx="24" ry="15" fill="#FFE07A" stroke="#E0B84A" stroke-width="2.5"/>
  <path d="M14,36 Q4,28 10,22 Q16,30 22,32 Z" fill="#FFE07A" stroke="#E0B84A" stroke-width="2"/>
  <circle cx="48" cy="22" r="12" fill="#FFE07A" stroke="#E0B84A" stroke-width="2.5"/>
  <path d="M58,22 Q68,22 67,27 Q62,29 57,27 Z" fill="#FFA857" stroke="#E58A3A" stroke-width="1.5"/>
  <circle cx="51" cy="19" r="2.6" fill="#4E4160"/>
  <path d="M22,41 Q30,47 40,41" fill="none" stroke="#E0B84A" stroke-width="2.5" stroke-linecap="round"/>
  <path d="M26,54 L24,59 L30,59 M36,54 L34,59 L40,59" fill="none" stroke="#FFA857" stroke-width="2.5" stroke-linecap="round"/>'''),
    'egg.svg': svg(24, 30, '''  <ellipse cx="12" cy="16" rx="9.5" ry="12.5" fill="#FFF8EC" stroke="#E7D6BC" stroke-width="2"/>
  <ellipse cx="8.5" cy="11" rx="2.5" ry="3.5" fill="#FFFFFF"/>'''),
    'lurvo.svg': svg(120, 130, '''  <ellipse cx="60" cy="82" rx="44" ry="42" fill="#B9A6E8" stroke="#8E79C9" stroke-width="3"/>
  <ellipse cx="28" cy="40" rx="13" ry="20" fill="#B9A6E8" stroke="#8E79C9" stroke-width="3" transform="rotate(-18 28 40)"/>
  <ellipse cx="92" cy="40" rx="13" ry="20" fill="#B9A6E8" stroke="#8E79C9" stroke-width="3" transform="rotate(18 92 40)"/>
  <ellipse cx="28" cy="42" rx="6" ry="11" fill="#F4C4DA" transform="rotate(-18 28 42)"/>
  <ellipse cx="92" cy="42" rx="6" ry="11" fill="#F4C4DA" transform="rotate(18 92 42)"/>
  <ellipse cx="60" cy="94" rx="26" ry="22" fill="#E4DAF8"/>
  <circle cx="45" cy="72" r="10" fill="#FFFFFF"/><circle cx="75" cy="72" r="10" fill="#FFFFFF"/>
  <circle cx="47" cy="74" r="5.5" fill="#4E4160"/><circle cx="77" cy="74" r="5.5" fill="#4E4160"/>
  <circle cx="49" cy="71" r="2" fill="#FFFFFF"/><circle cx="79" cy="71" r="2" fill="#FFFFFF"/>
  <ellipse cx="60" cy="86" rx="5" ry="3.5" fill="#4E4160"/>
  <path d="M52,93 Q60,100 68,93" fill="none" stroke="#4E4160" stroke-width="2.5" stroke-linecap="round"/>
  <circle cx="36" cy="88" r="6" fill="#F4A7C4" opacity="0.6"/><circle cx="84" cy="88" r="6" fill="#F4A7C4" opacity="0.6"/>
  <ellipse cx="40" cy="124" rx="14" ry="6" fill="#8E79C9"/><ellipse cx="80" cy="124" rx="14" ry="6" fill="#8E79C9"/>'''),
    'bush.svg': svg(120, 70, '''  <circle cx="34" cy="44" r="24" fill="#8FD39A" stroke="#68B276" stroke-width="3"/>
  <circle cx="84" cy="44" r="24" fill="#8FD39A" stroke="#68B276" stroke-width="3"/>
  <circle cx="60" cy="32" r="28" fill="#9EDCA8" stroke="#68B276" stroke-width="3"/>
  <rect x="14" y="50" width="92" height="20" rx="8" fill="#8FD39A"/>
  <circle cx="46" cy="30" r="4" fill="#FFB3C7"/><circle cx="76" cy="40" r="4" fill="#FFE07A"/><circle cx="28" cy="48" r="3.5" fill="#FFFFFF"/>'''),
    'mud.svg': svg(240, 30, '''  <ellipse cx="120" cy="14" rx="114" ry="12" fill="#A7825F" stroke="#86643F" stroke-width="3"/>
  <ellipse cx="90" cy="11" rx="30" ry="4" fill="#BE9A74"/><ellipse cx="160" cy="15" rx="22" ry="3.5" fill="#BE9A74"/>
  <circle cx="60" cy="10" r="3" fill="#C9A883"/><circle cx="190" cy="9" r="2.5" fill="#C9A883"/>'''),
    'fence.svg': svg(160, 50, '''  <rect x="4" y="14" width="152" height="8" rx="4" fill="#F3D9B1" stroke="#C9A67A" stroke-width="2"/>
  <rect x="4" y="30" width="152" height="8" rx="4" fill="#F3D9B1" stroke="#C9A67A" stroke-width="2"/>
  <path d="M14,50 L14,8 L20,2 L26,8 L26,50 Z M66,50 L66,8 L72,2 L78,8 L78,50 Z M120,50 L120,8 L126,2 L132,8 L132,50 Z" fill="#FBE7C6" stroke="#C9A67A" stroke-width="2"/>'''),
    'tent.svg': svg(160, 120, '''  <path d="M8,118 L80,8 L152,118 Z" fill="#FFB88C" stroke="#E08E62" stroke-width="3" stroke-linejoin="round"/>
  <path d="M80,8 L56,118 L104,118 Z" fill="#FFD3B3" stroke="#E08E62" stroke-width="2.5" stroke-linejoin="round"/>
  <path d="M80,40 L66,118 L94,118 Z" fill="#8A6F8E"/>
  <path d="M80,8 L80,0" stroke="#B98E6B" stroke-width="4" stroke-linecap="round"/>
  <path d="M30,84 L130,84" stroke="#FFFFFF" stroke-width="3" opacity="0.5" stroke-dasharray="6 8"/>'''),
    'flag_pole.svg': svg(16, 180, '''  <rect x="5" y="6" width="6" height="172" rx="3" fill="#E2D4F2" stroke="#A897C4" stroke-width="2"/>
  <circle cx="8" cy="6" r="5.5" fill="#FFE07A" stroke="#E0B84A" stroke-width="2"/>'''),
    'flag.svg': svg(140, 90, '''  <rect x="0" y="0" width="140" height="90" fill="#FF9FB0"/>
  <rect x="0" y="30" width="140" height="30" fill="#FFF2C4"/>
  <circle cx="70" cy="45" r="13" fill="#9FD3FF"/>'''),
    'washing_pole.svg': svg(20, 150, '''  <rect x="6" y="4" width="8" height="146" rx="4" fill="#E6C9A0" stroke="#B99468" stroke-width="2"/>
  <circle cx="10" cy="6" r="5" fill="#E6C9A0" stroke="#B99468" stroke-width="2"/>'''),
    'washing.svg': svg(400, 80, '''  <path d="M0,3 Q200,14 400,3" fill="none" stroke="#B99468" stroke-width="3"/>
  <path d="M30,8 L80,11 L84,66 L62,62 L58,40 L52,62 L30,66 Z" fill="#9FD3FF" stroke="#77AEDB" stroke-width="2.5" stroke-linejoin="round"/>
  <path d="M120,12 L190,14 L186,58 L124,58 Z" fill="#FFF2C4" stroke="#E0C878" stroke-width="2.5" stroke-linejoin="round"/>
  <circle cx="140" cy="32" r="5" fill="#FF9FB0"/><circle cx="166" cy="42" r="5" fill="#FF9FB0"/>
  <path d="M222,14 L262,14 L270,30 L258,34 L258,74 L226,74 L226,34 L214,30 Z" fill="#C7F0C0" stroke="#86C77C" stroke-width="2.5" stroke-linejoin="round"/>
  <path d="M300,12 L330,12 L334,50 Q315,60 296,50 Z" fill="#FFB3C7" stroke="#E58AA5" stroke-width="2.5" stroke-linejoin="round"/>
  <path d="M350,10 L372,10 L372,40 L352,46 Z" fill="#E2D4F2" stroke="#A897C4" stroke-width="2.5" stroke-linejoin="round"/>'''),
    'pond_ripples.svg': svg(320, 36, '''  <path d="M16,20 Q160,4 304,20 Q160,34 16,20 Z" fill="#A9E1F7" opacity="0.75"/>
  <path d="M50,17 Q80,12 110,17 M150,13 Q180,9 210,13 M230,18 Q255,14 280,18" fill="none" stroke="#FFFFFF" stroke-width="3" stroke-linecap="round" opacity="0.9"/>
  <ellipse cx="120" cy="22" rx="16" ry="4" fill="#8CD6A3"/><path d="M120,22 L126,18" stroke="#68B276" stroke-width="2"/>'''),
}


def write_all(folder):
    os.makedirs(folder, exist_ok=True)
    files = {'path_section.svg': path_art(67.5, 112.5), 'path_start.svg': path_art(75, 112.5), 'path_end.svg': path_art(67.5, 105),
             'road_section.svg': road_art(67.5, 112.5), 'road_start.svg': road_art(80, 112.5), 'road_end.svg': road_art(67.5, 100)}
    files.update(SMALL)
    for name, text in files.items():
        with open(os.path.join(folder, name), 'w') as f:
            f.write(text)
