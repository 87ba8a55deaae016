// Draws every sprite of the catalogue into game/content/Sprites, with 9-slice settings, the
// folder's README, the licence texts and the sprite section of game/content/LICENSES.md.
// Usage: node src/build.mjs [--only name,name]
import fs from 'node:fs';
import path from 'node:path';
import sprites from './catalogue.mjs';
import { rasterise, bleed, writePng, contentDir, versions, licenceTexts } from './lib.mjs';

const outDir = path.join(contentDir, 'Sprites');
const onlyArg = process.argv.indexOf('--only');
const only = onlyArg > 0 ? new Set(process.argv[onlyArg + 1].split(',')) : null;

const names = new Set();
for (const s of sprites) {
  if (names.has(s.name)) throw new Error(`sprite ${s.name} is listed twice`);
  if (!/^[a-z0-9]+(_[a-z0-9]+)*$/.test(s.name)) throw new Error(`sprite ${s.name} is not lower_snake_case`);
  names.add(s.name);
}

fs.mkdirSync(outDir, { recursive: true });
for (const s of sprites) {
  if (only && !only.has(s.name)) continue;
  const png = bleed(rasterise(s.draw(), s.w, s.h));
  if (s.border && s.flatCentre) checkFlatCentre(s, png);
  writePng(png, path.join(outDir, `${s.name}.png`));
  const meta = path.join(outDir, `${s.name}.json`);
  if (s.border) fs.writeFileSync(meta, JSON.stringify({ border: s.border, pixelsPerUnit: 1 }) + '\n');
  else fs.rmSync(meta, { force: true });
  process.stdout.write(`${s.name} `);
}
process.stdout.write('\n');

if (!only) {
  // Files that left the catalogue go too, so the folder holds exactly what is listed.
  for (const f of fs.readdirSync(outDir)) {
    const m = /^(.*)\.(png|json)$/.exec(f);
    if (m && !names.has(m[1])) fs.rmSync(path.join(outDir, f));
  }
  writeLicences();
  writeReadme();
  writeLicenceSection();
}

/**
 * A sliced sprite whose centre rows (or columns) differ shows a kink wherever the engine squeezes
 * or stretches them; panels and tracks must be flat there. Gradients (buttons) are exempt.
 */
function checkFlatCentre(s, png) {
  const [l, b, r, t] = s.border;
  const { width: w, height: h, data: d } = png;
  const diff = (x0, y0, x1, y1) => {
    const i = (y0 * w + x0) * 4, j = (y1 * w + x1) * 4;
    const a = Math.max(d[i + 3], d[j + 3]) / 255;
    return Math.max(Math.abs(d[i + 3] - d[j + 3]), ...[0, 1, 2].map(c => Math.abs(d[i + c] - d[j + c]) * a));
  };
  let worst = 0;
  for (let y = t + 1; y < h - b; y++) for (let x = 0; x < w; x++) worst = Math.max(worst, diff(x, y, x, t));
  for (let x = l + 1; x < w - r; x++) for (let y = 0; y < h; y++) worst = Math.max(worst, diff(x, y, l, y));
  if (worst > 6) throw new Error(`${s.name}: the 9-slice centre is not flat (a pixel differs by ${worst.toFixed(0)})`);
}

function writeLicences() {
  const dir = path.join(outDir, 'licenses');
  fs.mkdirSync(dir, { recursive: true });
  const t = licenceTexts();
  fs.writeFileSync(path.join(dir, 'CC-BY-4.0.txt'), t.ccBy4.trim() + '\n');
  fs.writeFileSync(path.join(dir, 'Lucide-ISC.txt'), t.lucide.trim() + '\n');
}

function sourceText(s) {
  switch (s.source.kind) {
    case 'twemoji': return `Twemoji ${s.source.codes.map(c => `U+${c.toUpperCase().replace(/-/g, ' U+')}`).join(' and ')}`;
    case 'lucide': return `Lucide "${s.source.name}"`;
    case 'font': return 'drawn (Quicksand Bold outlines)';
    default: return 'drawn';
  }
}

function writeReadme() {
  const groups = [...new Set(sprites.map(s => s.group))];
  let md = '# Sprites\n\n' +
    'UI pictures of the game and the SDK prompts, loaded as `Resources.Load<Sprite>("Sprites/<name>")`.\n' +
    'All are PNG with a transparent background; fully transparent pixels carry the colour of their edge so\n' +
    'filtering and mipmaps show no dark fringe. A `<name>.json` beside a PNG holds its 9-slice borders\n' +
    '(left, bottom, right, top in texture pixels, one pixel a canvas unit); use those sprites with\n' +
    '`ImageType.Sliced`. Their centre is only 4 px, so the engine only ever stretches it: a sliced sprite drawn\n' +
    'smaller than its borders add up to (a button under 88 x 102 units) shrinks its borders together.\n' +
    'Sizes are in pixels; the canvas is 1080 x 1920 units.\n\n' +
    'White icons, confetti, rays, glow and the spiral are meant to be tinted with the image colour.\n' +
    'Everything here is made by `tools/ArtTool` (`tools/ArtTool/build.sh`); do not edit the files by hand.\n' +
    'Sources and licences: ../LICENSES.md.\n';
  for (const g of groups) {
    md += `\n## ${g}\n\n| file | size | 9-slice borders (l, b, r, t) | source | use |\n|---|---|---|---|---|\n`;
    for (const s of sprites.filter(x => x.group === g)) {
      md += `| ${s.name}.png | ${s.w} x ${s.h} | ${s.border ? s.border.join(', ') : '-'} | ${sourceText(s)} | ${s.use.replace(/\|/g, '\\|')} |\n`;
    }
  }
  fs.writeFileSync(path.join(outDir, 'README.md'), md);
}

function writeLicenceSection() {
  const file = path.join(contentDir, 'LICENSES.md');
  const text = fs.readFileSync(file, 'utf8');
  const list = kind => sprites.filter(s => s.source.kind === kind).map(s => `${s.name}.png`).join(', ');
  const section = '## Sprites\n\n' +
    'Every file under Sprites/ (PNG and its optional 9-slice JSON) is made by tools/ArtTool from the sources below;\n' +
    'Sprites/README.md lists each file with its source.\n\n' +
    '| files | source | licence |\n|---|---|---|\n' +
    `| ${list('twemoji')} | Twemoji ${versions.twemoji} (npm package @discordapp/twemoji, https://github.com/discord/twemoji, from Twitter's Twemoji, https://github.com/jdecked/twemoji). Emoji graphics copyright 2014-2021 Twitter, Inc and other contributors, 2022-present Jason Sofonia & Justine De Caires. Changed: rasterised to 128 px with a drop shadow; emoji_apple_vs_android combines two graphics with a drawn VS badge. | CC BY 4.0, full text in Sprites/licenses/CC-BY-4.0.txt |\n` +
    `| ${list('lucide')} | Lucide ${versions.lucide} (npm package lucide-static, https://lucide.dev), copyright Lucide Icons and Contributors; some icons derived from Feather, copyright Cole Bemis. Changed: drawn white with thicker strokes and a drop shadow, rasterised to 128 px. | ISC (Feather-derived icons also MIT), full text in Sprites/licenses/Lucide-ISC.txt |\n` +
    `| ${list('font')} | drawn by tools/ArtTool, with letter outlines of Quicksand Bold (see Fonts above) | the project's own; the font is SIL Open Font License 1.1, which allows artwork made with it |\n` +
    `| ${list('own')} | drawn by tools/ArtTool | the project's own |\n\n` +
    'Twemoji attribution as its licence asks: emoji graphics by Twemoji (https://github.com/jdecked/twemoji), licensed under CC BY 4.0 (https://creativecommons.org/licenses/by/4.0/).\n\n' +
    'The engine also makes a few plain shapes in code (`Engine.UI.Sprite.RoundedRect`, `Circle`, `Star`); no files ship for them.\n';
  const start = text.indexOf('## Sprites');
  let out;
  if (start < 0) out = text.trimEnd() + '\n\n' + section;
  else {
    const next = text.indexOf('\n## ', start + 1);
    out = text.slice(0, start).trimEnd() + '\n\n' + section + (next < 0 ? '' : text.slice(next + 1).replace(/^/, '\n'));
  }
  fs.writeFileSync(file, out);
}
