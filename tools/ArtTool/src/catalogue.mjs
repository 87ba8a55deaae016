// Every sprite the game ships: file name, how it is drawn, its 9-slice borders and what it is for.
// Borders are left, bottom, right, top in texture pixels, as the engine's sprite settings take them.
import * as D from './draw.mjs';

const own = { kind: 'own' };
const tw = (...codes) => ({ kind: 'twemoji', codes });
const lu = name => ({ kind: 'lucide', name });

const sprites = [];
function add(group, name, size, draw, use, source = own, ...sliced) {
  // A misspelt border constant would silently make a sliced sprite simple.
  if (sliced.length > 0 && !Array.isArray(sliced[0])) throw new Error(`${name}: its borders are not a list`);
  const [border = null, flatCentre = false] = sliced;
  sprites.push({ group, name, w: size[0], h: size[1], draw, use, source, border, flatCentre });
}

// Buttons
for (const [c, use] of [
  ['green', 'main action: Play, Retry, Keep rolling after the video, Yes'],
  ['blue', 'secondary action: Settings rows, Privacy Policy, Restore Purchases, Follow'],
  ['orange', 'rewarded actions (watch a video): keep rolling, more hints, special play'],
  ['purple', 'special-level actions: Play on the special-level offer'],
  ['red', 'declines and warnings: No thanks, Delete my data'],
  ['grey', 'disabled state of any button (rewarded and purchase buttons before ads exist)'],
]) add('Buttons', `button_${c}`, [92, 106], () => D.button(D.P[c]), `Text button base, ${use}.`, own, D.buttonBorder);

for (const [c, use] of [
  ['green', 'hint (use), play'],
  ['blue', 'settings, info'],
  ['orange', 'rewarded hint, no ads'],
  ['red', 'close X'],
  ['grey', 'disabled icon button'],
]) add('Buttons', `button_round_${c}`, [160, 160], () => D.roundButton(D.P[c]), `Round icon button base: ${use}. Put a 128 px icon on top, about 60 % of the disc.`);

add('Buttons', 'toggle_on', [160, 96], () => D.toggle(true), 'Switch, on state (settings vibration and sound, consent toggles).');
add('Buttons', 'toggle_off', [160, 96], () => D.toggle(false), 'Switch, off state.');

// Panels
add('Panels', 'panel_white', [156, 162], D.panel, 'Popup card: win, lose, settings, special-level offer, follow-us, rate-us, opt-in and consent screens.', own, D.panelBorder, true);
add('Panels', 'panel_inset', [84, 84], D.panelInset, 'Tinted inset inside a card: setting rows, text boxes, the moves box.', own, [40, 40, 40, 40], true);
add('Panels', 'panel_hud', [104, 104], D.panelHud, 'Translucent pill over the 3D scene: level number and move counter of the in-game screen.', own, [50, 50, 50, 50], true);
add('Panels', 'ribbon_red', [164, 128], () => D.ribbon(D.P.pink), 'Title ribbon on a card ("Level 12", "Out of moves!"). Stretch sideways only.', own, D.ribbonBorder);
add('Panels', 'ribbon_purple', [164, 128], () => D.ribbon({ ...D.P.purple, fold: '#4B2898' }), 'Title ribbon of the special level ("Special Level!"). Stretch sideways only.', own, D.ribbonBorder);

// Bars
add('Bars', 'bar_track', [60, 58], () => D.barTrack(60, 58, false), 'Horizontal bar track (sliced): hint bar, tap-to-fill bars of the opt-in prompts.', own, [28, 28, 28, 28], true);
add('Bars', 'bar_fill_green', [512, 44], () => D.barFill(512, 44, false, D.P.green), 'Horizontal fill inside bar_track, 7 units in from its top and bottom: long enough for a filled (cropped) image, also sliced.', own, [21, 21, 21, 21]);
add('Bars', 'bar_fill_yellow', [512, 44], () => D.barFill(512, 44, false, D.P.gold), 'Hint bar fill: fills toward the lamps.', own, [21, 21, 21, 21]);
add('Bars', 'bar_track_vertical', [58, 60], () => D.barTrack(60, 58, true), 'Vertical track (sliced) of the stage progress column.', own, [28, 28, 28, 28], true);
add('Bars', 'bar_fill_vertical', [44, 512], () => D.barFill(512, 44, true, D.P.green), 'Vertical fill of the stage progress column (fill from the bottom).', own, [21, 21, 21, 21]);
add('Bars', 'bar_marker', [32, 80], D.barMarker, 'Marker that rides along a bar: the stick of the opt-in tap-to-fill bar.');
add('Bars', 'ring_track', [256, 256], () => D.ring(false), 'Track of the lose screen countdown ring.');
add('Bars', 'ring_fill', [256, 256], () => D.ring(true), 'Countdown ring of the lose screen: a radial 360 filled image over ring_track.');
add('Bars', 'progress_node', [96, 96], () => D.progressNode('stage'), 'Stage mark of the progress column, not reached.');
add('Bars', 'progress_node_start', [96, 96], () => D.progressNode('start'), 'First (ground) mark of the progress column.');
add('Bars', 'progress_node_checked', [96, 96], () => D.progressNode('checked'), 'Checked overlay of a progress mark (same size, drawn over it).');
add('Bars', 'badge_count', [64, 64], D.badgeCount, 'Red count badge: the hint count on the hint button.');

// Stars, lamps and effects
add('Effects', 'star_filled', [128, 128], () => D.star(true), 'Gold star: rate-us stars (chosen), prize marks.');
add('Effects', 'star_empty', [128, 128], () => D.star(false), 'Empty star socket: rate-us stars (not chosen).');
add('Effects', 'star_glow', [128, 128], () => D.star(true, true), 'Falling star of the special level: gold star with a halo.');
add('Effects', 'sparkle', [128, 128], D.sparkle, 'Twinkle for wins, the logo and lamps arriving.');
add('Effects', 'lamp_on', [128, 128], () => D.lamp(true), 'Hint lamp, lit: the lamps that fly to the hint button; the hint button icon.');
add('Effects', 'lamp_off', [128, 128], () => D.lamp(false), 'Hint lamp, dark: no hints left.');
add('Effects', 'confetti_strip', [64, 64], () => D.confetti('strip'), 'Confetti piece, white: tinted per particle.');
add('Effects', 'confetti_round', [64, 64], () => D.confetti('round'), 'Confetti piece, white: tinted per particle.');
add('Effects', 'confetti_curl', [64, 64], () => D.confetti('curl'), 'Confetti piece, white: tinted per particle.');
add('Effects', 'confetti_star', [64, 64], () => D.confetti('star'), 'Confetti piece, white: tinted per particle.');
add('Effects', 'splash_spiral', [512, 512], D.spiral, 'Turning spiral of the splash cover, white: lay it over a pastel colour.');
add('Effects', 'rays', [512, 512], D.rays, 'Light rays behind the win emoji or a prize, white.');
add('Effects', 'glow_soft', [256, 256], D.glow, 'Soft round glow, white: behind emoji, lamps and stars.');

// Pictures
add('Pictures', 'book_frame', [512, 512], () => D.book(false), `Book around the target picture, normal levels. Picture area x ${D.bookWindow.x}, y ${D.bookWindow.y}, ${D.bookWindow.w} x ${D.bookWindow.h} px from the top left.`);
add('Pictures', 'book_frame_special', [512, 512], () => D.book(true), 'Book around the target picture during a special level; same picture area as book_frame.');
add('Pictures', 'logo_velmora', [1024, 360], D.logo, 'Game title "Velmora" for the splash cover.', { kind: 'font' });
add('Pictures', 'app_icon', [256, 256], D.appIcon, 'Game icon: the opt-in prompt that shows the game, the window icon.');

// Badges
add('Badges', 'badge_video', [128, 128], D.badgeVideo, 'Red video badge (a video-site look): the opt-in prompts\' video icon.');
add('Badges', 'badge_social', [128, 128], D.badgeSocial, 'Colourful camera badge (a photo-app look): the follow-us panel.');

// Icons, white, for buttons (tint them for use on white cards)
for (const [name, lucideName, use, opts] of [
  ['settings', 'settings', 'settings button'],
  ['sound_on', 'volume-2', 'sound setting on'],
  ['sound_off', 'volume-x', 'sound setting off'],
  ['vibrate', 'vibrate', 'vibration setting on'],
  ['vibrate_off', 'vibrate-off', 'vibration setting off'],
  ['hint', 'lightbulb', 'hint button (line style)'],
  ['lock', 'lock', 'locked or unavailable'],
  ['shop', 'shopping-bag', 'purchase (no ads)'],
  ['restore', 'refresh-cw', 'Restore Purchases'],
  ['retry', 'rotate-ccw', 'Retry'],
  ['play', 'play', 'Play', { fill: true }],
  ['close', 'x', 'close X', { strokeWidth: 3 }],
  ['star', 'star', 'star on a button', { fill: true }],
  ['trophy', 'trophy', 'level complete'],
  ['privacy', 'shield-check', 'Privacy Policy, consent settings'],
  ['chevron_left', 'chevron-left', 'back', { strokeWidth: 3 }],
  ['chevron_right', 'chevron-right', 'next', { strokeWidth: 3 }],
  ['arrows_left', 'chevrons-left', 'opt-in arrows pointing at a button', { strokeWidth: 3 }],
  ['arrows_right', 'chevrons-right', 'opt-in arrows pointing at a button', { strokeWidth: 3 }],
  ['skip', 'skip-forward', 'skip the special level', { fill: true }],
  ['video', 'video', 'watch a video (rewarded buttons)'],
  ['camera', 'camera', 'follow us'],
  ['check', 'check', 'done, accept', { strokeWidth: 3 }],
  ['home', 'house', 'home'],
  ['info', 'info', 'more info'],
  ['help', 'circle-help', 'question'],
  ['heart', 'heart', 'like, rate', { fill: true }],
  ['gift', 'gift', 'reward'],
  ['plus', 'plus', 'add (more hints)', { strokeWidth: 3 }],
  ['external_link', 'external-link', 'opens a web page'],
  ['trash', 'trash-2', 'delete my data'],
  ['warning', 'triangle-alert', 'warning on a button'],
]) add('Icons', `icon_${name}`, [128, 128], () => D.icon(lucideName, opts), `White icon: ${use}.`, lu(lucideName));
add('Icons', 'icon_no_ads', [128, 128], D.iconNoAds, 'White icon: No Ads button.', { kind: 'font' });

// Emoji
for (const [name, code, use] of [
  ['happy', '1f604', 'happy face (win screen, opt-in yes)'],
  ['grin', '1f601', 'win screen'],
  ['star_struck', '1f929', 'win screen'],
  ['heart_eyes', '1f60d', 'win screen'],
  ['party', '1f973', 'win screen'],
  ['cool', '1f60e', 'win screen'],
  ['sad', '1f622', 'lose screen'],
  ['pensive', '1f614', 'opt-in no, sad-face particles'],
  ['wink', '1f609', 'opt-in thumbs-up step'],
  ['thumbs_up', '1f44d', 'opt-in yes'],
  ['hand', '1f446', 'pointing hand of the opt-in tap hint'],
  ['clap', '1f44f', 'win screen'],
  ['heart', '2764', 'opt-in $ICON_HEART'],
  ['sugar', '1f36c', 'opt-in $ICON_SUGAR'],
  ['flag_usa', '1f1fa-1f1f8', 'opt-in $ICON_USAFLAG'],
  ['rose', '1f339', 'opt-in $ICON_ROSE'],
  ['earth', '1f30d', 'opt-in $ICON_EARTH'],
  ['violet', '1fabb', 'opt-in $ICON_VIOLET'],
  ['cow', '1f42e', 'opt-in $ICON_COW'],
  ['cat', '1f431', 'opt-in cat icon'],
  ['games', '1f3ae', 'opt-in games icon'],
  ['warning', '26a0', 'opt-in and consent warning icon'],
  ['diamond', '1f48e', 'opt-in tap-to-fill diamond'],
  ['question', '2753', 'opt-in question icon'],
]) add('Emoji', `emoji_${name}`, [128, 128], () => D.emoji(code), `Emoji: ${use}.`, tw(code));
add('Emoji', 'emoji_apple_vs_android', [128, 128], () => D.emojiVersus('1f34e', '1f916'), 'Emoji pair with a VS badge: opt-in $ICON_APPLEVSANDROID.', tw('1f34e', '1f916'));

export default sprites;
