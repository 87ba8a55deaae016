// Contact sheet of every sprite on mid-grey and on white, plus the 9-slice sprites stretched the
// way the screens use them, for looking the art over. Usage: node src/sheet.mjs [out.png]
import fs from 'node:fs';
import path from 'node:path';
import { PNG } from 'pngjs';
import sprites from './catalogue.mjs';
import { contentDir, readPng, rasterise, svgDoc, textPath, fonts, slice9 } from './lib.mjs';

const out = process.argv[2] ?? '/tmp/velmora-sprites-sheet.png';
const dir = path.join(contentDir, 'Sprites');
const cols = 10, cell = 190, img = 150, labelH = 26;
// White pictures meant for tinting are shown tinted on the white half, as a card would use them.
const tintable = n => /^(icon_|confetti_)/.test(n) || ['splash_spiral', 'rays', 'glow_soft'].includes(n);

const dataUri = png => `data:image/png;base64,${PNG.sync.write(png).toString('base64')}`;

const label = (text, cx, cy, colour) =>
  `<path d="${textPath(fonts.bold, text, cx, cy, 12)}" fill="${colour}"/>`;

function gridPart(x0, y0, bg, ink, tint) {
  const rows = Math.ceil(sprites.length / cols);
  let body = `<rect x="${x0}" y="${y0}" width="${cols * cell}" height="${rows * cell}" fill="${bg}"/>`;
  if (tint) body += `<filter id="tint"><feFlood flood-color="${tint}"/><feComposite in2="SourceGraphic" operator="in"/></filter>`;
  sprites.forEach((s, i) => {
    const cx = x0 + (i % cols) * cell, cy = y0 + Math.floor(i / cols) * cell;
    const k = Math.min(img / s.w, (img - 10) / s.h, 1.25);
    const w = s.w * k, h = s.h * k;
    body += `<image x="${cx + (cell - w) / 2}" y="${cy + 6 + (img - 10 - h) / 2}" width="${w}" height="${h}" href="${uris[s.name]}"${tint && tintable(s.name) ? ' filter="url(#tint)"' : ''}/>`;
    body += label(s.name, cx + cell / 2, cy + cell - labelH / 2 - 2, ink);
  });
  return { body, height: rows * cell };
}

const uris = {};
for (const s of sprites) uris[s.name] = dataUri(readPng(path.join(dir, `${s.name}.png`)));

// Sliced samples: every bordered sprite at a few screen sizes.
const sliced = sprites.filter(s => s.border);
const sizes = { button: [[420, 150], [260, 100]], panel: [[420, 300]], ribbon: [[480, 128]], bar: [[480, 58]], ring: [] };
const samples = [];
for (const s of sliced) {
  const src = readPng(path.join(dir, `${s.name}.png`));
  let list;
  if (s.name.startsWith('button_')) list = sizes.button;
  else if (s.name.startsWith('ribbon')) list = sizes.ribbon;
  else if (s.name === 'bar_track_vertical') list = [[58, 300]];
  else if (s.name === 'bar_fill_vertical') list = [[44, 300]];
  else if (s.name.startsWith('bar_')) list = [[480, s.h]];
  else if (s.name === 'panel_hud') list = [[300, 104]];
  else list = sizes.panel;
  for (const [w, h] of list) samples.push({ name: `${s.name} ${w}x${h}`, uri: dataUri(slice9(src, s.border, w, h)), w, h });
}

function slicedPart(x0, y0, bg, ink) {
  const width = cols * cell;
  let x = x0 + 20, y = y0 + 40, rowH = 0, body = '';
  for (const s of samples) {
    if (x + s.w > x0 + width - 20) { x = x0 + 20; y += rowH + 40; rowH = 0; }
    body += `<image x="${x}" y="${y}" width="${s.w}" height="${s.h}" href="${s.uri}"/>`;
    body += label(s.name, x + s.w / 2, y + s.h + 16, ink);
    x += Math.max(s.w, 180) + 30; rowH = Math.max(rowH, s.h);
  }
  const height = y + rowH + 40 - y0;
  return { body: `<rect x="${x0}" y="${y0}" width="${width}" height="${height}" fill="${bg}"/>` + body, height };
}

const W = cols * cell * 2;
const gGrey = gridPart(0, 0, '#808080', '#FFFFFF');
const gWhite = gridPart(cols * cell, 0, '#FFFFFF', '#3B4466', '#3B4466');
const sGrey = slicedPart(0, gGrey.height, '#808080', '#FFFFFF');
const sWhite = slicedPart(cols * cell, gGrey.height, '#FFFFFF', '#3B4466');
const H = gGrey.height + Math.max(sGrey.height, sWhite.height);
const svg = svgDoc(W, H, gGrey.body + gWhite.body + sGrey.body + sWhite.body);
const png = rasterise(svg, W, H);
fs.writeFileSync(out, PNG.sync.write(png));
console.log(`${out} ${W}x${H}`);
