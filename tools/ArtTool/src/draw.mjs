// Drawing helpers and the house style: one palette, one shadow, one gloss for every sprite.
import { svgDoc, twemoji, lucide, fonts, textPath, centredGlyphs } from './lib.mjs';

export const P = {
  green: { hi: '#8FE873', base: '#48C44D', lo: '#38AE42', lip: '#2A8C37' },
  blue: { hi: '#7ACDFF', base: '#3A9CF5', lo: '#2E88E8', lip: '#1F66C0' },
  orange: { hi: '#FFD161', base: '#FFA02A', lo: '#FF8D1B', lip: '#D4680E' },
  purple: { hi: '#CDA6FF', base: '#9568F4', lo: '#8456EC', lip: '#6239C4' },
  red: { hi: '#FF9C94', base: '#F65F62', lo: '#EE4C54', lip: '#C1363F' },
  grey: { hi: '#D9DEE6', base: '#B3BBC8', lo: '#A6AFBD', lip: '#858F9F' },
  gold: { hi: '#FFF194', base: '#FFD33D', lo: '#FFBA1E', edge: '#EE9410' },
  pink: { hi: '#FF9DB0', base: '#F75C7A', lo: '#EC4A6C', lip: '#C0355A', fold: '#99284A' },
  navy: '#232B55',
  cream: '#FFF8EC',
};

export const doc = svgDoc;

export function lin(id, stops, x1 = 0, y1 = 0, x2 = 0, y2 = 1) {
  return `<linearGradient id="${id}" x1="${x1}" y1="${y1}" x2="${x2}" y2="${y2}">` +
    stops.map(([o, c, a = 1]) => `<stop offset="${o}" stop-color="${c}" stop-opacity="${a}"/>`).join('') +
    '</linearGradient>';
}

export function rad(id, stops, cx = 0.5, cy = 0.5, r = 0.5, fx = cx, fy = cy) {
  return `<radialGradient id="${id}" cx="${cx}" cy="${cy}" r="${r}" fx="${fx}" fy="${fy}">` +
    stops.map(([o, c, a = 1]) => `<stop offset="${o}" stop-color="${c}" stop-opacity="${a}"/>`).join('') +
    '</radialGradient>';
}

export const blur = (id, sd) =>
  `<filter id="${id}" x="-50%" y="-50%" width="200%" height="200%"><feGaussianBlur stdDeviation="${sd}"/></filter>`;

/** The house drop shadow: navy, soft, straight down. */
export const dropShadow = (id, dy = 4, sd = 3, opacity = 0.28) =>
  `<filter id="${id}" x="-30%" y="-30%" width="160%" height="170%">` +
  `<feGaussianBlur in="SourceAlpha" stdDeviation="${sd}"/><feOffset dy="${dy}" result="b"/>` +
  `<feFlood flood-color="${P.navy}" flood-opacity="${opacity}"/><feComposite in2="b" operator="in"/>` +
  '<feMerge><feMergeNode/><feMergeNode in="SourceGraphic"/></feMerge></filter>';

const faceStops = c => [[0, c.hi], [0.55, c.base], [1, c.lo]];
const glossStops = [[0, '#FFFFFF', 0.55], [1, '#FFFFFF', 0.06]];

// Sliced sprites keep a centre of only 4 px: the engine then always stretches it, never squeezes it,
// so no mip level blurs the middle of a button differently from its rounded ends.

/** 9-slice button base: face, darker lip below, gloss and shadow. 92 x 106. */
export function button(c) {
  const defs = lin('f', faceStops(c)) + lin('g', glossStops) + blur('s', 4);
  return doc(92, 106,
    `<rect x="8" y="16" width="76" height="80" rx="34" fill="${P.navy}" opacity="0.30" filter="url(#s)"/>` +
    `<rect x="6" y="11" width="80" height="81" rx="34" fill="${c.lip}"/>` +
    `<rect x="6" y="4" width="80" height="80" rx="34" fill="url(#f)"/>` +
    `<rect x="6.75" y="4.75" width="78.5" height="78.5" rx="33.25" fill="none" stroke="#FFFFFF" stroke-opacity="0.22" stroke-width="1.5"/>` +
    `<rect x="16" y="9" width="60" height="32" rx="16" fill="url(#g)"/>`, defs);
}
export const buttonBorder = [44, 60, 44, 42];

/** Round icon button: the same face, lip and gloss on a disc. 160 x 160. */
export function roundButton(c) {
  const defs = lin('f', faceStops(c)) + lin('g', glossStops) + blur('s', 5);
  return doc(160, 160,
    `<circle cx="80" cy="88" r="64" fill="${P.navy}" opacity="0.30" filter="url(#s)"/>` +
    `<circle cx="80" cy="80" r="66" fill="${c.lip}"/>` +
    `<circle cx="80" cy="72" r="66" fill="url(#f)"/>` +
    `<circle cx="80" cy="72" r="65.25" fill="none" stroke="#FFFFFF" stroke-opacity="0.22" stroke-width="1.5"/>` +
    `<ellipse cx="80" cy="38" rx="44" ry="24" fill="url(#g)"/>`, defs);
}

/** White popup card with a soft shadow and a faint lower edge. 156 x 162, 9-slice. */
export function panel() {
  const defs = blur('s', 7) + lin('e', [[0, '#E4E9F4'], [1, '#D3DBEC']]);
  return doc(156, 162,
    `<rect x="26" y="24" width="104" height="114" rx="44" fill="${P.navy}" opacity="0.22" filter="url(#s)"/>` +
    `<rect x="24" y="16" width="108" height="112" rx="48" fill="url(#e)"/>` +
    `<rect x="24" y="16" width="108" height="106" rx="48" fill="#FFFFFF"/>`, defs);
}
export const panelBorder = [76, 90, 76, 68];

/** Tinted inset for rows and text boxes inside a card. 84 x 84, 9-slice. */
export function panelInset() {
  return doc(84, 84,
    `<rect x="4" y="4" width="76" height="76" rx="32" fill="#DCE4F3"/>` +
    `<rect x="4" y="7" width="76" height="73" rx="32" fill="#EEF2FA"/>`);
}

/** Translucent navy pill for counters over the 3D scene. 104 x 104, 9-slice. */
export function panelHud() {
  return doc(104, 104,
    `<rect x="4" y="4" width="96" height="96" rx="44" fill="#28358A" fill-opacity="0.66"/>` +
    `<rect x="5.5" y="5.5" width="93" height="93" rx="42.5" fill="none" stroke="#FFFFFF" stroke-opacity="0.35" stroke-width="3"/>`);
}

/** Title ribbon with folded tails; stretches sideways. 164 x 128. */
export function ribbon(c) {
  const W = 164;
  const defs = lin('f', faceStops(c)) + lin('g', glossStops) + blur('s', 4);
  const tail = (flip) => {
    const t = s => flip ? `${W - s[0]},${s[1]}` : `${s[0]},${s[1]}`;
    const pts = [[4, 40], [62, 40], [62, 114], [4, 114], [24, 77]].map(t).join(' ');
    const fold = [[34, 94], [62, 94], [62, 114]].map(t).join(' ');
    return `<polygon points="${pts}" fill="${c.lip}" stroke="${c.lip}" stroke-width="4" stroke-linejoin="round"/>` +
      `<polygon points="${fold}" fill="${c.fold}"/>`;
  };
  return doc(W, 128,
    `<g filter="url(#s)" opacity="0.28"><rect x="6" y="46" width="${W - 12}" height="74" rx="10" fill="${P.navy}"/></g>` +
    tail(false) + tail(true) +
    `<rect x="30" y="14" width="${W - 60}" height="82" rx="12" fill="url(#f)"/>` +
    `<rect x="30" y="84" width="${W - 60}" height="12" rx="6" fill="${c.lip}" opacity="0.35"/>` +
    `<rect x="42" y="20" width="${W - 84}" height="28" rx="14" fill="url(#g)"/>`, defs);
}
export const ribbonBorder = [80, 0, 80, 0];

/** Horizontal or vertical pill: height h (or width), radius (h - 2) / 2 so the 9-slice centre keeps two pixels. */
function pillRect(len, h, vertical, inset, attrs) {
  const r = (h - 2) / 2 - inset;
  const x = inset, y = inset, w = len - 2 * inset, hh = h - 2 * inset;
  return vertical
    ? `<rect x="${y}" y="${x}" width="${hh}" height="${w}" rx="${r}" ${attrs}/>`
    : `<rect x="${x}" y="${y}" width="${w}" height="${hh}" rx="${r}" ${attrs}/>`;
}

/** Bar track: white rim around a dark translucent groove. */
export function barTrack(len, h, vertical) {
  const [w, hh] = vertical ? [h, len] : [len, h];
  return doc(w, hh,
    pillRect(len, h, vertical, 0, 'fill="#FFFFFF"') +
    pillRect(len, h, vertical, 5, `fill="${P.navy}" fill-opacity="0.55"`) +
    pillRect(len, h, vertical, 5, `fill="none" stroke="${P.navy}" stroke-opacity="0.25" stroke-width="3"`));
}

/** Bar fill: a glossy pill that fits inside the track's groove. */
export function barFill(len, h, vertical, c) {
  const [w, hh] = vertical ? [h, len] : [len, h];
  const defs = vertical
    ? lin('f', faceStops(c), 0, 0, 1, 0) + lin('g', glossStops, 0, 0, 1, 0)
    : lin('f', faceStops(c)) + lin('g', glossStops);
  const r = (h - 2) / 2;
  const gloss = vertical
    ? `<rect x="${h * 0.16}" y="${r * 0.5}" width="${h * 0.34}" height="${len - r}" rx="${h * 0.17}" fill="url(#g)"/>`
    : `<rect x="${r * 0.5}" y="${h * 0.16}" width="${len - r}" height="${h * 0.34}" rx="${h * 0.17}" fill="url(#g)"/>`;
  return doc(w, hh, pillRect(len, h, vertical, 0, 'fill="url(#f)"') + gloss, defs);
}

/** Slider marker that rides along a bar. 32 x 80. */
export function barMarker() {
  const defs = dropShadow('d', 2, 2, 0.3) + lin('f', [[0, '#FFFFFF'], [1, '#E8ECF3']], 0, 0, 1, 0);
  return doc(32, 80, `<rect x="6" y="4" width="20" height="68" rx="10" fill="url(#f)" stroke="#C9D1E0" stroke-width="2" filter="url(#d)"/>`, defs);
}

/** Ring for a radial countdown: the track, or the fill that a radial image crops. 256 x 256. */
export function ring(fill) {
  if (!fill) {
    return doc(256, 256,
      `<circle cx="128" cy="128" r="108" fill="none" stroke="#FFFFFF" stroke-width="36"/>` +
      `<circle cx="128" cy="128" r="108" fill="none" stroke="#DDE3EF" stroke-width="26"/>`);
  }
  const defs = lin('f', [[0, P.gold.base], [1, P.orange.lo]], 0, 0, 1, 1);
  return doc(256, 256,
    `<circle cx="128" cy="128" r="108" fill="none" stroke="url(#f)" stroke-width="26"/>` +
    `<circle cx="128" cy="128" r="115" fill="none" stroke="#FFFFFF" stroke-opacity="0.45" stroke-width="4"/>`, defs);
}

/** On/off switch. 160 x 96. */
export function toggle(on) {
  const c = on ? P.green : P.grey;
  const defs = lin('t', [[0, c.lo], [1, c.base]]) + dropShadow('k', 3, 2.5, 0.30) + lin('kf', [[0, '#FFFFFF'], [1, '#EEF1F6']]) + blur('s', 2.5);
  const kx = on ? 114 : 46;
  return doc(160, 96,
    `<rect x="7" y="11" width="146" height="80" rx="40" fill="${P.navy}" opacity="0.18" filter="url(#s)"/>` +
    `<rect x="6" y="8" width="148" height="80" rx="40" fill="url(#t)"/>` +
    `<rect x="7.5" y="9.5" width="145" height="77" rx="38.5" fill="none" stroke="${c.lip}" stroke-opacity="0.45" stroke-width="3"/>` +
    `<circle cx="${kx}" cy="47" r="31" fill="url(#kf)" filter="url(#k)"/>`, defs);
}

function starPoints(cx, cy, R, ratio = 0.5, n = 5) {
  const pts = [];
  for (let i = 0; i < n * 2; i++) {
    const a = -Math.PI / 2 + i * Math.PI / n;
    const r = i % 2 === 0 ? R : R * ratio;
    pts.push(`${(cx + Math.cos(a) * r).toFixed(2)},${(cy + Math.sin(a) * r).toFixed(2)}`);
  }
  return pts.join(' ');
}

/** Chunky rounded star: gold when filled, a grey socket when empty. 128 x 128. */
export function star(filled, glow = false) {
  const R = glow ? 40 : 52;
  const pts = starPoints(64, 68, R, 0.5);
  const hiPts = starPoints(64, 68, R * 0.62, 0.5);
  const c = filled
    ? { hi: P.gold.hi, base: P.gold.base, lo: P.gold.lo, edge: P.gold.edge }
    : { hi: '#E3E8F0', base: '#D1D8E4', lo: '#C3CBD9', edge: '#A9B3C6' };
  const defs = lin('f', [[0, c.hi], [0.6, c.base], [1, c.lo]]) + blur('s', 3) +
    rad('gl', [[0, '#FFE98A', 0.85], [0.45, '#FFD33D', 0.35], [1, '#FFD33D', 0]]) +
    (filled ? lin('h', [[0, '#FFFFFF', 0.7], [1, '#FFFFFF', 0]]) : lin('h', [[0, '#9DA8BD', 0.45], [1, '#9DA8BD', 0]]));
  return doc(128, 128,
    (glow ? '<circle cx="64" cy="66" r="62" fill="url(#gl)"/>' : '') +
    `<polygon points="${pts}" fill="${P.navy}" opacity="0.25" stroke="${P.navy}" stroke-width="12" stroke-linejoin="round" transform="translate(0 4)" filter="url(#s)"/>` +
    `<polygon points="${pts}" fill="${c.edge}" stroke="${c.edge}" stroke-width="12" stroke-linejoin="round"/>` +
    `<polygon points="${pts}" fill="url(#f)" stroke="url(#f)" stroke-width="4.2" stroke-linejoin="round"/>` +
    `<polygon points="${hiPts}" fill="url(#h)" stroke="url(#h)" stroke-width="6" stroke-linejoin="round" transform="translate(0 -6)"/>`,
    defs);
}

/** Four-pointed sparkle with a warm core and a soft halo. 128 x 128. */
export function sparkle() {
  const defs = rad('h', [[0, '#FFFFFF', 0.9], [0.35, '#FFF3B0', 0.45], [1, '#FFF3B0', 0]]) +
    rad('c', [[0, '#FFFFFF'], [0.6, '#FFFDF2'], [1, '#FFF0A8']]);
  return doc(128, 128,
    `<circle cx="64" cy="64" r="46" fill="url(#h)"/>` +
    `<path d="M64 6 Q69 59 122 64 Q69 69 64 122 Q59 69 6 64 Q59 59 64 6 Z" fill="url(#c)"/>` +
    `<path d="M64 34 Q66 62 94 64 Q66 66 64 94 Q62 66 34 64 Q62 62 64 34 Z" fill="#FFFFFF"/>`, defs);
}

/** Light bulb for hints, lit with a halo or dark. 128 x 128. */
export function lamp(on) {
  const glass = on
    ? rad('gl', [[0, '#FFFCE0'], [0.45, '#FFE56B'], [1, '#FFB51F']], 0.42, 0.36, 0.62)
    : rad('gl', [[0, '#F3F6FA'], [0.5, '#D9DFE9'], [1, '#AEB8C9']], 0.42, 0.36, 0.62);
  const defs = glass + lin('m', [[0, '#D6DCE6'], [0.5, '#A8B2C3'], [1, '#8893A6']], 0, 0, 1, 0) +
    rad('halo', [[0, '#FFE66E', 0.75], [0.55, '#FFD33D', 0.25], [1, '#FFD33D', 0]]) + dropShadow('d', 3, 2.5, 0.25) +
    lin('g', [[0, '#FFFFFF', 0.85], [1, '#FFFFFF', 0]]);
  const bulb = 'M47 84 C47 73 30 67 30 49 A34 34 0 1 1 98 49 C98 67 81 73 81 84 Z';
  const filament = on ? '#FF8A1F' : '#9AA4B5';
  return doc(128, 128,
    (on ? `<circle cx="64" cy="52" r="62" fill="url(#halo)"/>` : '') +
    `<g filter="url(#d)">` +
    `<path d="${bulb}" fill="url(#gl)" stroke="${on ? '#F29A12' : '#97A1B2'}" stroke-width="3" stroke-linejoin="round"/>` +
    `<path d="M54 83 L54 64 L58 58 L64 64 L70 58 L74 64 L74 83" fill="none" stroke="${filament}" stroke-width="3.5" stroke-linecap="round" stroke-linejoin="round"/>` +
    `<ellipse cx="50" cy="38" rx="9" ry="14" transform="rotate(28 50 38)" fill="url(#g)"/>` +
    `<rect x="45" y="84" width="38" height="10" rx="4" fill="url(#m)"/>` +
    `<rect x="47" y="95" width="34" height="9" rx="4" fill="url(#m)"/>` +
    `<rect x="49" y="105" width="30" height="8" rx="4" fill="url(#m)"/>` +
    `<path d="M55 113 L73 113 Q70 121 64 121 Q58 121 55 113 Z" fill="#6E7A90"/>` +
    `</g>`, defs);
}

/** Where the target picture goes in the book frame, in texture pixels from the top left. */
export const bookWindow = { x: 106, y: 72, w: 344, h: 344 };
const win = `x="${bookWindow.x}" y="${bookWindow.y}" width="${bookWindow.w}" height="${bookWindow.h}" rx="20"`;

/** Hardcover book whose page window frames the target picture. 512 x 512. */
export function book(special) {
  const cover = special
    ? { hi: '#B38BFF', base: '#8F5DF0', lo: '#7443D8', spine: '#5B2FB8', groove: '#4A2499' }
    : { hi: '#6FB6FF', base: '#3D8CEC', lo: '#2E74D6', spine: '#2159B0', groove: '#1B4A96' };
  const mark = special ? P.gold : P.pink;
  const defs = lin('cv', [[0, cover.hi], [0.5, cover.base], [1, cover.lo]], 0, 0, 0.3, 1) +
    lin('pg', [[0, '#FFFDF7'], [1, '#F3E9D2']]) + blur('s', 8) + blur('in', 5) +
    lin('gold', [[0, P.gold.hi], [0.6, P.gold.base], [1, P.gold.edge]]) +
    `<clipPath id="win"><rect ${win}/></clipPath>`;
  const pageLines = [0, 1, 2].map(i =>
    `<path d="M${482 - i * 5} ${46 + i * 2} L${482 - i * 5} ${470 - i * 5} Q${482 - i * 5} ${478 - i * 5} ${474 - i * 5} ${478 - i * 5} L${56} ${478 - i * 5}" fill="none" stroke="#E2D4B4" stroke-width="1.6"/>`).join('');
  const corners = special ? [[24, 16, 1, 1], [478, 16, -1, 1], [24, 472, 1, -1], [478, 472, -1, -1]].map(([x, y, sx, sy]) =>
    `<path d="M${x + sx * 4} ${y + sy * 58} L${x + sx * 4} ${y + sy * 22} Q${x + sx * 4} ${y + sy * 4} ${x + sx * 22} ${y + sy * 4} L${x + sx * 58} ${y + sy * 4} Z" fill="url(#gold)"/>`).join('') : '';
  const stars = special ? [[150, 44, 10], [278, 40, 13], [406, 44, 10], [150, 446, 10], [278, 450, 13], [406, 446, 10]]
    .map(([x, y, r]) => `<polygon points="${starPoints(x, y, r, 0.48)}" fill="url(#gold)" stroke="${P.gold.edge}" stroke-width="1.5" stroke-linejoin="round"/>`).join('') : '';
  const studs = special ? '' : [[278, 44], [278, 446]].map(([x, y]) =>
    `<circle cx="${x}" cy="${y}" r="7" fill="#FFFFFF" fill-opacity="0.55"/>`).join('') +
    [[236, 44], [320, 44], [236, 446], [320, 446]].map(([x, y]) => `<circle cx="${x}" cy="${y}" r="4.5" fill="#FFFFFF" fill-opacity="0.4"/>`).join('');
  return doc(512, 512,
    `<rect x="30" y="32" width="468" height="470" rx="30" fill="${P.navy}" opacity="0.28" filter="url(#s)"/>` +
    `<rect x="38" y="28" width="456" height="458" rx="26" fill="url(#pg)" stroke="#D9C9A4" stroke-width="2"/>` + pageLines +
    `<rect x="24" y="16" width="454" height="456" rx="28" fill="url(#cv)"/>` +
    `<path d="M52 16 L52 472 L52 472 Q24 472 24 444 L24 44 Q24 16 52 16 Z" fill="${cover.spine}"/>` +
    `<rect x="52" y="16" width="22" height="456" fill="${cover.spine}"/>` +
    `<line x1="78" y1="18" x2="78" y2="470" stroke="${cover.groove}" stroke-width="5"/>` +
    `<line x1="84" y1="18" x2="84" y2="470" stroke="#FFFFFF" stroke-opacity="0.22" stroke-width="2"/>` +
    `<rect x="26" y="18" width="450" height="452" rx="26" fill="none" stroke="#FFFFFF" stroke-opacity="0.25" stroke-width="3"/>` +
    corners + stars + studs +
    `<rect x="96" y="62" width="364" height="364" rx="28" fill="${cover.groove}" opacity="0.45"/>` +
    (special ? `<rect x="99" y="65" width="358" height="358" rx="26" fill="url(#gold)"/>` :
      `<rect x="99" y="65" width="358" height="358" rx="26" fill="#FFFFFF" fill-opacity="0.85"/>`) +
    `<rect ${win} fill="${P.cream}"/>` +
    `<g clip-path="url(#win)"><rect x="96" y="56" width="364" height="374" rx="26" fill="none" stroke="#C8B48A" stroke-opacity="0.55" stroke-width="12" filter="url(#in)"/></g>` +
    `<path d="M398 462 L430 462 L430 506 L414 494 L398 506 Z" fill="${mark.base}" stroke="${mark.lip ?? mark.edge}" stroke-width="2" stroke-linejoin="round"/>`,
    defs);
}

/** White confetti pieces, shaded so that a tint keeps a little depth. 64 x 64. */
export function confetti(kind) {
  const defs = lin('f', [[0, '#FFFFFF'], [1, '#DADDE3']], 0, 0, 1, 1);
  const body = {
    strip: '<rect x="21" y="6" width="22" height="52" rx="4" fill="url(#f)"/>',
    round: '<circle cx="32" cy="32" r="22" fill="url(#f)"/>',
    curl: '<path d="M8 44 C16 16 28 16 32 32 S48 48 56 20" fill="none" stroke="url(#f)" stroke-width="10" stroke-linecap="round"/>',
    star: `<polygon points="${starPoints(32, 34, 28, 0.5)}" fill="url(#f)" stroke="url(#f)" stroke-width="4" stroke-linejoin="round"/>`,
  }[kind];
  return doc(64, 64, body, defs);
}

/** Pinwheel of curved white arms that fades out at the rim, for the splash cover. 512 x 512. */
export function spiral() {
  const arms = 12, c = 256, R = 300;
  let body = '';
  for (let i = 0; i < arms; i++) {
    const a0 = (i / arms) * Math.PI * 2, a1 = a0 + Math.PI / arms;
    const curve = (a, out) => {
      const pts = [];
      for (let k = 0; k <= 24; k++) {
        const t = out ? k / 24 : 1 - k / 24;
        const r = t * R, th = a + t * 1.9;
        pts.push(`${(c + Math.cos(th) * r).toFixed(1)},${(c + Math.sin(th) * r).toFixed(1)}`);
      }
      return pts;
    };
    body += `<polygon points="${[...curve(a0, true), ...curve(a1, false)].join(' ')}"/>`;
  }
  const defs = '<radialGradient id="f" gradientUnits="userSpaceOnUse" cx="256" cy="256" r="256">' +
    '<stop offset="0" stop-color="#FFFFFF" stop-opacity="0.6"/><stop offset="0.72" stop-color="#FFFFFF" stop-opacity="0.42"/>' +
    '<stop offset="1" stop-color="#FFFFFF" stop-opacity="0"/></radialGradient>';
  return doc(512, 512, `<g fill="url(#f)">${body}</g>`, defs);
}

/** Straight light rays behind a prize or an emoji. 512 x 512. */
export function rays() {
  const n = 16, c = 256, R = 256;
  let body = '';
  for (let i = 0; i < n; i++) {
    const a0 = (i / n) * Math.PI * 2, a1 = a0 + Math.PI / n * 0.9;
    body += `<polygon points="${c},${c} ${(c + Math.cos(a0) * R * 1.2).toFixed(1)},${(c + Math.sin(a0) * R * 1.2).toFixed(1)} ${(c + Math.cos(a1) * R * 1.2).toFixed(1)},${(c + Math.sin(a1) * R * 1.2).toFixed(1)}"/>`;
  }
  const defs = `<radialGradient id="f" gradientUnits="userSpaceOnUse" cx="256" cy="256" r="256"><stop offset="0" stop-color="#FFFFFF" stop-opacity="0.9"/><stop offset="0.5" stop-color="#FFFFFF" stop-opacity="0.45"/><stop offset="1" stop-color="#FFFFFF" stop-opacity="0"/></radialGradient>`;
  return doc(512, 512, `<g fill="url(#f)">${body}</g>`, defs);
}

/** Round soft white glow. 256 x 256. */
export function glow() {
  const defs = rad('f', [[0, '#FFFFFF', 1], [0.35, '#FFFFFF', 0.6], [1, '#FFFFFF', 0]]);
  return doc(256, 256, `<circle cx="128" cy="128" r="128" fill="url(#f)"/>`, defs);
}

/** Stage marks of the progress column. 96 x 96. */
export function progressNode(kind) {
  const defs = dropShadow('d', 3, 2.5, 0.25) + lin('g', faceStops(P.green)) + lin('w', [[0, '#FFFFFF'], [1, '#EEF1F7']]);
  const base = `<circle cx="48" cy="46" r="38" fill="url(#w)" stroke="#CBD3E2" stroke-width="6"/>`;
  const body = {
    stage: base + `<circle cx="48" cy="46" r="11" fill="#CBD3E2"/>`,
    start: base + `<g transform="translate(28 26) scale(1.667)" fill="none" stroke="${P.blue.lo}" stroke-width="2.6" stroke-linecap="round" stroke-linejoin="round">${lucide('house')}</g>`,
    checked: `<circle cx="48" cy="46" r="38" fill="url(#g)" stroke="#FFFFFF" stroke-width="6"/>` +
      `<g transform="translate(26 24) scale(1.833)" fill="none" stroke="#FFFFFF" stroke-width="3.2" stroke-linecap="round" stroke-linejoin="round">${lucide('check')}</g>`,
  }[kind];
  return doc(96, 96, `<g filter="url(#d)">${body}</g>`, defs);
}

/** Count badge for the hint button. 64 x 64. */
export function badgeCount() {
  const defs = dropShadow('d', 2, 2, 0.3) + lin('f', faceStops(P.red));
  return doc(64, 64, `<circle cx="32" cy="30" r="26" fill="url(#f)" stroke="#FFFFFF" stroke-width="5" filter="url(#d)"/>`, defs);
}

/** Red video badge with a white play disc, in the house button style. 128 x 128. */
export function badgeVideo() {
  const defs = blur('s', 3) + lin('f', faceStops(P.red)) + lin('g', glossStops);
  return doc(128, 128,
    `<rect x="8" y="30" width="112" height="84" rx="24" fill="${P.navy}" opacity="0.28" filter="url(#s)"/>` +
    `<rect x="6" y="24" width="116" height="86" rx="24" fill="${P.red.lip}"/>` +
    `<rect x="6" y="18" width="116" height="86" rx="24" fill="url(#f)"/>` +
    `<rect x="16" y="22" width="96" height="24" rx="12" fill="url(#g)"/>` +
    `<circle cx="64" cy="61" r="27" fill="#FFFFFF"/>` +
    `<polygon points="56,48 56,74 78,61" fill="${P.red.lo}" stroke="${P.red.lo}" stroke-width="5" stroke-linejoin="round"/>`, defs);
}

/** Colourful photo-camera badge for the social page. 128 x 128. */
export function badgeSocial() {
  const defs = blur('s', 3) + lin('g', glossStops) +
    `<linearGradient id="f" x1="0" y1="1" x2="1" y2="0"><stop offset="0" stop-color="#FFB347"/><stop offset="0.5" stop-color="#FF5C8A"/><stop offset="1" stop-color="#A25CF5"/></linearGradient>`;
  return doc(128, 128,
    `<rect x="8" y="14" width="112" height="108" rx="30" fill="${P.navy}" opacity="0.28" filter="url(#s)"/>` +
    `<rect x="6" y="12" width="116" height="108" rx="30" fill="#B73E7A"/>` +
    `<rect x="6" y="6" width="116" height="108" rx="30" fill="url(#f)"/>` +
    `<rect x="16" y="10" width="96" height="28" rx="14" fill="url(#g)"/>` +
    `<g transform="translate(22 18) scale(3.5)" fill="none" stroke="#FFFFFF" stroke-width="2.6" stroke-linecap="round" stroke-linejoin="round">${lucide('camera')}</g>`, defs);
}

/** White line icon from Lucide on a 128 px canvas, bold strokes, soft shadow. */
export function icon(name, { fill = false, strokeWidth = 2.5 } = {}) {
  const defs = dropShadow('d', 3, 2, 0.22);
  const paint = fill ? 'fill="#FFFFFF"' : 'fill="none"';
  return doc(128, 128,
    `<g filter="url(#d)"><g transform="translate(12 12) scale(4.3333)" ${paint} stroke="#FFFFFF" stroke-width="${strokeWidth}" stroke-linecap="round" stroke-linejoin="round">${lucide(name)}</g></g>`,
    defs);
}

/** "AD" struck through, white like the line icons. 128 x 128. */
export function iconNoAds() {
  const defs = dropShadow('d', 3, 2, 0.22) +
    '<mask id="m"><rect width="128" height="128" fill="#FFFFFF"/><line x1="28" y1="28" x2="100" y2="100" stroke="#000000" stroke-width="20" stroke-linecap="round"/></mask>';
  const text = textPath(fonts.bold, 'AD', 64, 65, 46, 14);
  return doc(128, 128,
    `<g filter="url(#d)"><circle cx="64" cy="64" r="51" fill="none" stroke="#FFFFFF" stroke-width="10.8"/>` +
    `<path d="${text}" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="5" stroke-linejoin="round" mask="url(#m)"/>` +
    `<line x1="28" y1="28" x2="100" y2="100" stroke="#FFFFFF" stroke-width="10.8" stroke-linecap="round"/></g>`, defs);
}

/** A Twemoji graphic on a 128 px canvas with the house shadow. */
export function emoji(code) {
  const defs = dropShadow('d', 3, 2.5, 0.22);
  return doc(128, 128, `<g filter="url(#d)"><g transform="translate(8 6) scale(3.1111)">${twemoji(code)}</g></g>`, defs);
}

/** Apple against a green robot: two Twemoji graphics and a small VS badge. 128 x 128. */
export function emojiVersus(left, right) {
  const defs = dropShadow('d', 3, 2.5, 0.22) + lin('b', faceStops(P.purple)) +
    '<filter id="green"><feColorMatrix type="matrix" values="' +
    '0.135 0.2655 0.0495 0 0.05  0.225 0.4425 0.0825 0 0.3  0.12 0.236 0.044 0 0.03  0 0 0 1 0"/></filter>';
  const vs = textPath(fonts.bold, 'VS', 64, 66, 22, 0);
  return doc(128, 128,
    `<g filter="url(#d)">` +
    `<g transform="translate(4 4) scale(1.8333)">${twemoji(left)}</g>` +
    `<g filter="url(#green)"><g transform="translate(58 58) scale(1.8333)">${twemoji(right)}</g></g>` +
    `<circle cx="64" cy="66" r="21" fill="url(#b)" stroke="#FFFFFF" stroke-width="4"/>` +
    `<path d="${vs}" fill="#FFFFFF"/></g>`, defs);
}

/** The game's title in the shipped Quicksand Bold, one friendly colour a letter. 1024 x 360. */
export function logo() {
  const colours = ['#FF6468', '#FF9A3C', '#FFC532', '#57C957', '#3BA5F5', '#9966F2', '#FF6AAE'];
  const paths = centredGlyphs(fonts.bold, 'Velmora', 512, 168, 214, 4);
  let defs = blur('s', 8);
  let back = '', white = '', front = '';
  paths.forEach((d, i) => {
    const c = colours[i % colours.length];
    defs += lin(`g${i}`, [[0, mix(c, '#FFFFFF', 0.45)], [0.55, c], [1, mix(c, '#000000', 0.12)]]);
    back += `<path d="${d}" fill="#2F3A86" stroke="#2F3A86" stroke-width="34" stroke-linejoin="round" transform="translate(0 14)"/>`;
    white += `<path d="${d}" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="34" stroke-linejoin="round"/>`;
    front += `<path d="${d}" fill="url(#g${i})" stroke="${mix(c, '#000000', 0.18)}" stroke-width="3" stroke-linejoin="round"/>`;
  });
  const shadow = `<g filter="url(#s)" opacity="0.35" transform="translate(0 26)">${paths.map(d =>
    `<path d="${d}" fill="${P.navy}" stroke="${P.navy}" stroke-width="34" stroke-linejoin="round"/>`).join('')}</g>`;
  return doc(1024, 360, shadow + back + white + front, defs);
}

/** Game icon: a carpet half unrolled from its roll on a bright tile. 256 x 256. */
export function appIcon() {
  const defs = lin('bg', [[0, '#7FD6FF'], [1, '#8A78F6']], 0, 0, 1, 1) + lin('cp', [[0, '#FF8A7A'], [1, '#F0554E']]) +
    lin('g', glossStops) + blur('s', 4) +
    rad('roll', [[0, '#FF9C8C'], [0.7, '#F65F55'], [1, '#D9443E']], 0.4, 0.35, 0.7);
  const spiralPath = (() => {
    const pts = [];
    for (let k = 0; k <= 90; k++) {
      const t = k / 90, th = t * Math.PI * 2 * 2.6, r = 6 + t * 34;
      pts.push(`${(186 + Math.cos(th) * r).toFixed(1)},${(148 + Math.sin(th) * r).toFixed(1)}`);
    }
    return `M${pts.join(' L')}`;
  })();
  return doc(256, 256,
    `<rect x="8" y="8" width="240" height="240" rx="56" fill="url(#bg)"/>` +
    `<rect x="20" y="14" width="216" height="70" rx="35" fill="url(#g)" opacity="0.6"/>` +
    `<ellipse cx="128" cy="206" rx="100" ry="12" fill="${P.navy}" opacity="0.25" filter="url(#s)"/>` +
    `<path d="M36 150 L186 150 L186 202 L36 202 Z" fill="url(#cp)"/>` +
    `<path d="M36 166 L186 166 M36 186 L186 186" stroke="#FFF3D6" stroke-width="5"/>` +
    `<path d="M48 176 L60 170 L72 176 L84 170 L96 176 L108 170 L120 176 L132 170 L144 176 L156 170 L168 176" fill="none" stroke="#FFD33D" stroke-width="4" stroke-linejoin="round"/>` +
    [156, 168, 180, 192].map(y => `<line x1="28" y1="${y}" x2="36" y2="${y}" stroke="#FFF3D6" stroke-width="3.5" stroke-linecap="round"/>`).join('') +
    `<circle cx="186" cy="152" r="50" fill="url(#roll)"/>` +
    `<path d="${spiralPath}" fill="none" stroke="#FFF3D6" stroke-width="5" stroke-linecap="round"/>` +
    `<path d="M70 70 Q73 92 95 95 Q73 98 70 120 Q67 98 45 95 Q67 92 70 70 Z" fill="#FFFFFF"/>`, defs);
}

function mix(a, b, t) {
  const p = h => [1, 3, 5].map(i => parseInt(h.slice(i, i + 2), 16));
  const [x, y] = [p(a), p(b)];
  return '#' + x.map((v, i) => Math.round(v + (y[i] - v) * t).toString(16).padStart(2, '0')).join('');
}
