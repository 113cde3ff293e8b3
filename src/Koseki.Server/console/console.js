// The operator console. Every text from the server goes into the page as text, never as markup:
// player names and chat messages are written by players.
'use strict';

const API = '/v1/operator';
/**
 * The name under which sessionStorage holds the operator key; the entry survives a page reload but
 * not the closing of the tab.
 */
const KEY_STORE = 'koseki.operatorKey';
const $ = sel => document.querySelector(sel);

/**
 * Builds one element. Attributes that are undefined, null or false are left out, true becomes an
 * empty attribute, and a name starting with "on" becomes a listener, so onclick listens for click.
 * The class and dataset entries are set as properties.
 */
function el(tag, attrs, ...children) {
  const e = document.createElement(tag);
  for (const [k, v] of Object.entries(attrs || {})) {
    if (v === undefined || v === null || v === false) continue;
    if (k === 'class') e.className = v;
    else if (k.startsWith('on')) e.addEventListener(k.slice(2), v);
    else if (k === 'dataset') Object.assign(e.dataset, v);
    else e.setAttribute(k, v === true ? '' : v);
  }
  // Arrays among the children are flattened one level, so a mapped list can be passed as it is.
  // Null and undefined are skipped, which lets callers write a condition with null as its other
  // branch, while 0 is still shown.
  for (const c of children.flat()) if (c !== null && c !== undefined) e.append(c instanceof Node ? c : String(c));
  return e;
}

/**
 * Replaces the table body with finished rows, or with one placeholder cell. The columns argument
 * is the width of that cell, so it has to change together with the number of cells in a row.
 */
function fill(tbody, rows, columns, empty) {
  tbody.replaceChildren();
  if (rows.length === 0) tbody.append(el('tr', { class: 'empty' }, el('td', { colspan: columns }, empty)));
  else for (const r of rows) tbody.append(r);
}

/**
 * The loose comparison covers undefined as well as null; a time of 0 is still formatted.
 */
const fmtTime = ms => ms == null ? '' : new Date(ms).toLocaleString('ja-JP', { hour12: false });
const fmtInt = n => Number(n).toLocaleString('ja-JP');
/**
 * An EH is a thousandth of an ETH: 1234 becomes 1.234 and 5 becomes 0.005.
 */
const ethOf = eh => (eh / 1000).toLocaleString('ja-JP', { minimumFractionDigits: 3, maximumFractionDigits: 3 });

/**
 * Shared by all toasts: a new message cancels the pending hide of the previous one and so stays
 * for its full four seconds.
 */
let toastTimer;
function toast(text, bad) {
  const t = $('#toast');
  t.textContent = text;
  t.className = 'show' + (bad ? ' bad' : '');
  clearTimeout(toastTimer);
  toastTimer = setTimeout(() => { t.className = ''; }, 4000);
}

/**
 * The message is the server's detail, else its error code, else the bare HTTP status. The status
 * is kept as a field because login, loadMicroblog and loadChat choose their text by it.
 */
class ApiError extends Error {
  constructor(status, code, detail) { super(detail || code || ('HTTP ' + status)); this.status = status; this.code = code; }
}

/**
 * Sends one operator request and returns the parsed answer, or null when the body is empty or not
 * JSON. A status outside 200 to 299 throws ApiError, and a network failure passes on the error
 * from fetch.
 */
async function api(path, method = 'GET', body) {
  const headers = { 'X-Operator-Key': sessionStorage.getItem(KEY_STORE) || '' };
  // Without a body argument no content type is sent; an empty object still counts as a body, as in
  // publishDraw.
  if (body !== undefined) headers['Content-Type'] = 'application/json';
  const r = await fetch(API + path, { method, headers, body: body === undefined ? undefined : JSON.stringify(body) });
  const text = await r.text();
  let json = null;
  // An error page that is not JSON must not throw here, or the status check below would never see
  // it.
  try { json = text ? JSON.parse(text) : null; } catch { json = null; }
  if (!r.ok) {
    // A refused key ends the session, except on the path that login uses as its probe, where login
    // removes the key and shows its own text. The two strings must stay identical. The error is
    // still thrown afterwards, so the caller stops too.
    if (r.status === 403 || r.status === 503) { if (path !== '/payouts?pageSize=1') logout(json && json.detail); }
    if (r.status === 429) throw new ApiError(429, 'TooManyRequests', '操作が多すぎます。少し待ってからもう一度お試し下さい。');
    throw new ApiError(r.status, json && json.error, json && json.detail);
  }
  return json;
}

// Runs an action from a button: shows what went wrong instead of failing silently.
async function attempt(fn, okText) {
  try {
    const v = await fn();
    if (okText) toast(okText);
    return v;
  } catch (e) {
    toast(e.message || String(e), true);
    // Callers test the result before they go on, and undefined tells them to stop. An action whose
    // answer has no JSON body gives null, which those tests take the same way.
    return undefined;
  }
}

// ---- session -----------------------------------------------------------------------------

async function login(key) {
  // Stored before the probe because api reads the key from sessionStorage; a failed probe removes
  // it again.
  sessionStorage.setItem(KEY_STORE, key);
  try {
    await api('/payouts?pageSize=1');
  } catch (e) {
    sessionStorage.removeItem(KEY_STORE);
    $('#login-error').textContent = e.status === 503 ? 'サーバーに運営キーが設定されていません。' : 'キーが違います。';
    return;
  }
  $('#login-error').textContent = '';
  $('#login').hidden = true;
  $('#app').hidden = false;
  $('#session').hidden = false;
  // Awaited before the first tab opens, since the value checks and the chat paths read the rules.
  await loadRules();
  showTab('payouts');
}

/**
 * Runs from the logout button and from api when the server refuses the key. Without a reason the
 * login error line keeps its present text.
 */
function logout(reason) {
  sessionStorage.removeItem(KEY_STORE);
  $('#app').hidden = true;
  $('#session').hidden = true;
  $('#login').hidden = false;
  $('#key').value = '';
  if (reason) $('#login-error').textContent = 'ログインし直して下さい: ' + reason;
}

// ---- tabs --------------------------------------------------------------------------------

const loaders = {};
/**
 * Runs the tab's loader each time the tab is shown, so switching tabs also refreshes the data. The
 * name must match the button's data-tab, the section id after "tab-" and the key in loaders.
 */
function showTab(name) {
  for (const b of document.querySelectorAll('#tabs button')) b.classList.toggle('active', b.dataset.tab === name);
  for (const s of document.querySelectorAll('.tab')) s.hidden = s.id !== 'tab-' + name;
  if (loaders[name]) loaders[name]();
}

// ---- payouts -----------------------------------------------------------------------------

const payoutState = { page: 0, pageSize: 20, total: 0 };

async function loadPayouts() {
  // Pages count from 0 in the request and from 1 on screen.
  const q = new URLSearchParams({ page: payoutState.page, pageSize: payoutState.pageSize });
  const status = $('#payout-status').value, kind = $('#payout-kind').value, player = $('#payout-player').value.trim();
  if (status) q.set('status', status);
  if (kind) q.set('kind', kind);
  if (player) q.set('player', player);
  const page = await attempt(() => api('/payouts?' + q));
  // After a failure attempt has already shown the error, and the table keeps its old rows.
  if (!page) return;
  payoutState.total = page.total;
  // 45 requests at 20 a page make 3 pages. An empty result still counts as one page, so the label
  // reads 1 / 1 and both buttons are disabled.
  const pages = Math.max(1, Math.ceil(page.total / page.pageSize));
  $('#payout-count').textContent = page.total + ' 件';
  $('#payout-page').textContent = (page.page + 1) + ' / ' + pages + ' ページ';
  $('#payout-prev').disabled = page.page <= 0;
  $('#payout-next').disabled = page.page + 1 >= pages;
  fill($('#payout-table tbody'), page.items.map(payoutRow), 7, '該当する申請はありません。');
}

/**
 * An eth amount of 1500 shows as 1.500 ETH with 1500 EH below it; other kinds show a count with
 * the item kind.
 */
function payoutWhat(p) {
  return p.kind === 'eth'
    ? el('span', {}, el('strong', {}, ethOf(p.amount) + ' ETH'), el('br'), el('span', { class: 'muted' }, p.amount + ' EH'))
    : el('span', {}, el('strong', {}, fmtInt(p.amount) + ' 個'), el('br'), el('span', { class: 'muted' }, p.itemKind || 'item'));
}

/**
 * The trailing underscore keeps this function apart from the payoutState object. A status without
 * a label is shown as sent, and the raw status is also the chip's CSS class.
 */
function payoutState_(p) {
  const label = { open: '未処理', paid: '支払済み', rejected: '却下' }[p.status] || p.status;
  return el('span', {}, el('span', { class: 'chip ' + p.status }, label),
    p.txHash ? el('div', { class: 'mono' }, p.txHash) : null,
    p.reason ? el('div', { class: 'muted' }, '理由: ' + p.reason) : null,
    p.closedAt ? el('div', { class: 'muted' }, fmtTime(p.closedAt)) : null);
}

/**
 * Builds one table row. Just an open request gets inputs and buttons; a closed one shows a dash.
 * Each button's handler holds the inputs of its own row and reads them at the click, not when the
 * row is built.
 */
function payoutRow(p) {
  let actions = el('span', { class: 'muted' }, '—');
  if (p.status === 'open') {
    const hash = el('input', { placeholder: p.kind === 'eth' ? 'トランザクションハッシュ 0x…' : '発送番号など（0x…64桁）', 'aria-label': '取引ハッシュ', class: 'tx-hash' });
    const reason = el('input', { placeholder: '却下の理由', 'aria-label': '却下の理由', class: 'reject-reason' });
    actions = el('div', { class: 'actions' },
      el('div', { class: 'row' }, hash, el('button', { type: 'button', class: 'small mark-paid', onclick: () => markPaid(p, hash) }, '支払済みにする')),
      el('div', { class: 'row' }, reason, el('button', { type: 'button', class: 'small danger reject', onclick: () => reject(p, reason) }, '却下して返却')));
  }
  // The player link cancels its default action, so the "#" is not followed when openAccount
  // switches to the accounts tab.
  return el('tr', { dataset: { id: p.id, status: p.status } },
    el('td', { class: 'num' }, p.id),
    el('td', {}, fmtTime(p.createdAt), el('div', { class: 'muted' }, p.date)),
    el('td', {}, el('a', { href: '#', onclick: ev => { ev.preventDefault(); openAccount(p.playerId); } }, p.playerId), el('div', {}, p.name)),
    el('td', {}, payoutWhat(p)),
    el('td', { class: 'mono' }, p.address),
    el('td', {}, payoutState_(p)),
    el('td', {}, actions));
}

async function markPaid(p, input) {
  const hash = input.value.trim();
  // Requires 0x and exactly 64 hex digits, 66 characters in all. The same check holds for item
  // payouts, so a reference for those must have this form too.
  if (!/^0x[0-9a-fA-F]{64}$/.test(hash)) { input.classList.add('invalid'); toast('ハッシュは 0x と16進数64桁です。', true); return; }
  // The list is reloaded after a success, which redraws the row from the server's state; after a
  // failure the typed hash stays in its field.
  if (await attempt(() => api(`/payouts/${p.id}/paid`, 'POST', { txHash: hash }), `申請 ${p.id} を支払済みにしました。`)) loadPayouts();
}

async function reject(p, input) {
  const reason = input.value.trim();
  if (!reason) { input.classList.add('invalid'); toast('却下の理由を入力して下さい。', true); return; }
  // The dialog and the toast share this text, such as 1500 EH for an eth request or 3 個 for an
  // item.
  const back = p.kind === 'eth' ? `${p.amount} EH` : `${p.amount} 個`;
  if (!confirm(`申請 ${p.id} を却下し、${back} をプレイヤーに戻します。よろしいですか？`)) return;
  if (await attempt(() => api(`/payouts/${p.id}/reject`, 'POST', { reason }), `申請 ${p.id} を却下し、${back} を戻しました。`)) loadPayouts();
}

// ---- lottery -----------------------------------------------------------------------------

const MONTH = /^([0-9]{4})年([1-9]|1[0-2])月$/;
/**
 * Month before the current one by the browser's local clock. getMonth counts from 0, so its value
 * is already the number of the previous month: 4 in May means April. January gives 0 and becomes
 * December of the year before.
 */
function previousMonthLabel() {
  const d = new Date();
  const y = d.getMonth() === 0 ? d.getFullYear() - 1 : d.getFullYear();
  const m = d.getMonth() === 0 ? 12 : d.getMonth();
  return `${y}年${m}月`;
}

/**
 * Returns the month, or null after marking the field, on which the callers stop. 2026年1月 passes;
 * 2026年01月 and 2026年13月 do not.
 */
function lotteryMonth() {
  const m = $('#lottery-month').value.trim();
  const ok = MONTH.test(m);
  $('#lottery-month').classList.toggle('invalid', !ok);
  $('#lottery-month-error').textContent = ok ? '' : '月は「2026年1月」の形で入力して下さい。';
  return ok ? m : null;
}

async function loadTickets() {
  const month = lotteryMonth();
  if (!month) return;
  const t = await attempt(() => api('/lottery/tickets?month=' + encodeURIComponent(month)));
  if (!t) return;
  $('#lottery-total').textContent = `${t.month}: ${fmtInt(t.total)} 口 / ${t.players.length} 人`;
  // Each share is the player's tickets over the total: 3 of 8 gives 37.50 %. Without players no
  // row is built, so nothing is divided by a zero total.
  fill($('#lottery-ticket-table tbody'), t.players.map(p => el('tr', {},
    el('td', { class: 'mono' }, p.playerId), el('td', {}, p.name), el('td', { class: 'num' }, fmtInt(p.tickets)),
    el('td', { class: 'num' }, (100 * p.tickets / t.total).toFixed(2) + ' %'))), 4, 'この月の申込はありません。');
}

async function loadDraws() {
  const draws = await attempt(() => api('/lottery/draws'));
  // Stops on a failed request; an empty array is truthy and goes on to the "no draws yet" text.
  if (!draws) return;
  const box = $('#lottery-draws');
  box.replaceChildren();
  if (draws.length === 0) { box.append(el('p', { class: 'muted' }, 'まだ抽選していません。')); return; }
  for (const d of draws) {
    const list = el('ol', {}, d.winners.map(w => el('li', {}, el('strong', {}, w.tier + '等 '), w.name, ' ',
      el('span', { class: 'mono' }, w.playerId), el('span', { class: 'muted' }, ` (${w.tickets}口)`))));
    // The button stays after publication with another label, so a result can be published again.
    const publish = el('button', { type: 'button', class: 'small publish', onclick: () => publishDraw(d) }, d.publishedAt ? 'もう一度公開' : 'ゲームに公開');
    box.append(el('div', { class: 'draw', dataset: { id: d.id } },
      el('div', { class: 'meta' }, el('strong', {}, `#${d.id} ${d.month}`),
        el('span', { class: 'muted' }, `${fmtInt(d.tickets)}口 / ${d.players}人・${fmtTime(d.createdAt)}`),
        d.publishedAt ? el('span', { class: 'chip paid' }, '公開済み ' + fmtTime(d.publishedAt)) : el('span', { class: 'chip open' }, '未公開'),
        publish),
      list));
  }
}

/**
 * Drawing and publishing are two requests: this one creates the draw, and the result goes into the
 * game through publishDraw after the operator has looked at it.
 */
async function draw() {
  const month = lotteryMonth();
  if (!month) return;
  if (!confirm(`${month} の抽選をします。よろしいですか？`)) return;
  const d = await attempt(() => api('/lottery/draws', 'POST', { month }), `${month} を抽選しました。内容を確認して公開して下さい。`);
  // Neither refresh waits for the other; they fill separate parts of the tab.
  if (d) { loadDraws(); loadTickets(); }
}

async function publishDraw(d) {
  if (!confirm(`抽選 #${d.id}（${d.month}）の結果をゲームに公開します。よろしいですか？`)) return;
  if (await attempt(() => api(`/lottery/draws/${d.id}/publish`, 'POST', {}), `${d.month} の結果を公開しました。`)) loadDraws();
}

// ---- accounts ----------------------------------------------------------------------------

let currentAccount = null;

/**
 * The field is filled before the tab is shown because the accounts loader reads the id from it.
 */
function openAccount(id) {
  $('#account-id').value = id;
  showTab('accounts');
}

async function loadAccount() {
  const id = $('#account-id').value.trim();
  // Opening the tab with an empty field sends no request.
  if (!id) return;
  const a = await attempt(() => api('/accounts/' + encodeURIComponent(id)));
  // A failed lookup hides the view, so the previous account's figures do not stay under the newly
  // typed id.
  if (!a) { $('#account-view').hidden = true; return; }
  currentAccount = a;
  $('#account-view').hidden = false;
  // One row per currency; the third cell repeats the EH balance as ETH and stays empty for the
  // others.
  const rows = Object.entries(a.balances).map(([c, v]) => el('tr', {}, el('th', {}, c), el('td', { class: 'num' }, fmtInt(v)),
    el('td', { class: 'muted' }, c === 'EH' ? ethOf(v) + ' ETH' : '')));
  // Items follow the currencies in the same table, marked as items in the third cell.
  for (const [k, v] of Object.entries(a.items)) rows.push(el('tr', {}, el('th', {}, k), el('td', { class: 'num' }, fmtInt(v)), el('td', { class: 'muted' }, 'アイテム')));
  fill($('#account-balances tbody'), rows, 3, '残高なし');
  const facts = $('#account-facts');
  facts.replaceChildren(
    el('dt', {}, 'プレイヤーID'), el('dd', { class: 'mono' }, a.playerId),
    el('dt', {}, '名前'), el('dd', {}, a.displayName || '（未登録）'),
    el('dt', {}, '作成'), el('dd', {}, fmtTime(a.createdAt)),
    el('dt', {}, '電話番号'), el('dd', {}, a.phoneNumber || '未認証'),
    el('dt', {}, 'BOT検知'), el('dd', { id: 'account-bot' }, a.botDetections + ' 回'));
  // Matches the guard in unlinkPhone, which also needs a linked number.
  $('#account-unlink').disabled = !a.phoneNumber;
  // Currency and item entries share one table, the item ones after the currency ones rather than
  // merged by time. Item rows end in an empty cell because they show no request id, which keeps
  // six cells in each row.
  fill($('#account-ledger tbody'), a.ledger.map(l => el('tr', {}, el('td', {}, fmtTime(l.createdAt)), el('td', {}, l.currency),
    el('td', { class: 'num' }, (l.delta > 0 ? '+' : '') + fmtInt(l.delta)), el('td', { class: 'num' }, fmtInt(l.balanceAfter)),
    el('td', {}, l.reason), el('td', { class: 'mono' }, l.requestId)))
    .concat(a.itemLedger.map(l => el('tr', {}, el('td', {}, fmtTime(l.createdAt)), el('td', {}, l.item),
      el('td', { class: 'num' }, (l.delta > 0 ? '+' : '') + fmtInt(l.delta)), el('td', { class: 'num' }, fmtInt(l.balanceAfter)),
      el('td', {}, l.reason), el('td', {}, '')))), 6, '台帳の行はありません。');
  fill($('#account-payouts tbody'), a.payouts.map(p => el('tr', {}, el('td', { class: 'num' }, p.id), el('td', {}, fmtTime(p.createdAt)),
    el('td', {}, payoutWhat(p)), el('td', {}, payoutState_(p)))), 4, '申請はありません。');
}

/**
 * Reads a whole number other than 0 within 2147483647 either way, or marks the field and returns
 * null. 25 and -5 pass; 0, +5, 1.5 and 3000000000 do not.
 */
function intField(input) {
  const v = input.value.trim();
  const ok = /^-?[0-9]{1,10}$/.test(v) && Number(v) !== 0 && Math.abs(Number(v)) <= 2147483647;
  input.classList.toggle('invalid', !ok);
  return ok ? Number(v) : null;
}

async function adjust(ev) {
  ev.preventDefault();
  const delta = intField($('#adjust-delta'));
  const reason = $('#adjust-reason').value.trim();
  if (delta === null) { toast('増減は0以外の整数です。', true); return; }
  const currency = $('#adjust-currency').value;
  // The change goes to the account last loaded, not to the id now in the search field, which may
  // have been edited since. The loadAccount afterwards does read that field.
  if (await attempt(() => api(`/accounts/${encodeURIComponent(currentAccount.playerId)}/adjust`, 'POST', { currency, delta, reason }),
      `${currency} を ${delta > 0 ? '+' : ''}${delta} 調整しました。`)) {
    $('#adjust-delta').value = ''; $('#adjust-reason').value = '';
    loadAccount();
  }
}

/**
 * Follows the same steps as adjust, but for items: the item is fixed to ruby and the count takes
 * the place of the delta.
 */
async function grant(ev) {
  ev.preventDefault();
  const count = intField($('#grant-count'));
  const reason = $('#grant-reason').value.trim();
  if (count === null) { toast('個数は0以外の整数です。', true); return; }
  if (await attempt(() => api(`/accounts/${encodeURIComponent(currentAccount.playerId)}/items`, 'POST', { item: 'ruby', count, reason }),
      `ルビーを ${count} 個付与しました。`)) {
    $('#grant-count').value = ''; $('#grant-reason').value = '';
    loadAccount();
  }
}

async function unlinkPhone() {
  if (!currentAccount || !currentAccount.phoneNumber) return;
  if (!confirm(`${currentAccount.phoneNumber} の連携を解除します。このプレイヤーは払い出しの前に電話番号を認証し直すことになります。よろしいですか？`)) return;
  // Sent without a body. The answer is kept because its phone number goes into the message, which
  // is why no success text is passed to attempt.
  const r = await attempt(() => api(`/phone/${encodeURIComponent(currentAccount.playerId)}/unlink`, 'POST'));
  if (r) { toast(`${r.phoneNumber || '電話番号'} の連携を解除しました。`); loadAccount(); }
}

// ---- charts ------------------------------------------------------------------------------

function bars(target, points, unit) {
  const box = $(target);
  box.replaceChildren();
  if (points.length === 0) { box.append(el('p', { class: 'muted' }, 'データがありません。')); return; }
  // The maximum is at least 1, so a chart whose values are all 0 does not divide by zero.
  const W = 560, H = 200, pad = 28, max = Math.max(...points.map(p => p.value), 1);
  // SVG elements must be created in this namespace or the browser does not draw them, so el, which
  // uses createElement, cannot be used here.
  const NS = 'http://www.w3.org/2000/svg';
  const svg = document.createElementNS(NS, 'svg');
  svg.setAttribute('viewBox', `0 0 ${W} ${H + 30}`);
  svg.setAttribute('class', 'bars');
  svg.setAttribute('role', 'img');
  const add = (tag, attrs, text) => {
    const n = document.createElementNS(NS, tag);
    for (const [k, v] of Object.entries(attrs)) n.setAttribute(k, v);
    if (text !== undefined) n.textContent = text;
    svg.append(n);
    return n;
  };
  add('line', { x1: pad, y1: H, x2: W, y2: H });
  // Each point gets an equal slot and its bar takes 70 % of it, at least 2 units. Ten points give
  // slots of 53.2 units and bars of 37.24.
  const step = (W - pad) / points.length, bw = Math.max(2, step * 0.7);
  points.forEach((p, i) => {
    // SVG y grows downwards, so a bar starts at H minus its height. The tallest is 180 units,
    // which leaves 20 above it; half the maximum gives 90 and a top at y 110.
    const h = (H - 20) * p.value / max, x = pad + i * step + (step - bw) / 2;
    // A zero value still gets a line half a unit high, so the day can be seen.
    const r = add('rect', { x, y: H - h, width: bw, height: Math.max(h, 0.5) });
    // A title child is what browsers show as the tooltip of an SVG shape.
    const t = document.createElementNS(NS, 'title');
    t.textContent = `${p.day}: ${fmtInt(p.value)}${unit}`;
    r.append(t);
    // Up to 16 points are all labelled; beyond that about twelve are: 30 points give a step of 3,
    // so labels stand at 0, 3, 6 and so on. A label over 7 characters loses its first five, so
    // 2026-01-31 becomes 01-31 while 2026-01 stays whole.
    if (points.length <= 16 || i % Math.ceil(points.length / 12) === 0)
      add('text', { x: x + bw / 2, y: H + 14, 'text-anchor': 'middle' }, p.day.length > 7 ? p.day.slice(5) : p.day);
  });
  add('text', { x: pad - 4, y: 12, 'text-anchor': 'end', class: 'value' }, fmtInt(max));
  box.append(svg);
}

/**
 * One answer feeds all four charts; if the request fails, the old ones stay.
 */
async function loadCharts() {
  const c = await attempt(() => api('/charts?days=' + $('#chart-days').value));
  if (!c) return;
  bars('#chart-pt', c.ptPerDay, ' pt');
  bars('#chart-active', c.activePerDay, ' 人');
  bars('#chart-payouts', c.payoutsPerWeek, ' 件');
  bars('#chart-tickets', c.ticketsPerMonth, ' 口');
}

// ---- title data and remote configuration --------------------------------------------------

let rules = { integerTitleKeys: [], int64TitleKeys: [], monthTitleKeys: [] };
/**
 * After a failure the rules in force stay, at first the empty lists, with which checkValue finds
 * no problem in any value.
 */
async function loadRules() {
  const r = await attempt(() => api('/console/rules'));
  if (r) rules = r;
}

/**
 * Returns the text of the first problem, or an empty string when there is none. Just title data is
 * checked. The digit pattern comes before the size tests because text such as 12a becomes NaN, and
 * comparisons with NaN are false.
 */
function checkValue(kind, key, value) {
  if (kind !== 'title-data') return '';
  if (rules.integerTitleKeys.includes(key) && !/^[+-]?[0-9]+$/.test(value)) return '32ビット整数を入力して下さい。';
  // The pattern sets no limit on length: 3000000000 passes it and is stopped here.
  if (rules.integerTitleKeys.includes(key) && Math.abs(Number(value)) > 2147483647) return '32ビット整数の範囲を超えています。';
  // A server that sends no ranges leaves this undefined, and the range check is then skipped.
  const range = (rules.integerTitleRanges || {})[key];
  if (range && (Number(value) < range.min || Number(value) > range.max)) return `${range.min} から ${range.max} の整数を入力して下さい。`;
  if (rules.int64TitleKeys.includes(key) && !/^[0-9]{1,19}$/.test(value)) return '0以上の整数を入力して下さい。';
  if (rules.monthTitleKeys.includes(key) && !MONTH.test(value)) return '「2026年1月」の形の月を入力して下さい。';
  return '';
}

const kvState = {};
async function loadKv(kind, form) {
  const data = await attempt(() => api('/' + kind));
  if (!data) return;
  // Title data arrives wrapped in a data field, remote configuration as the map itself.
  const map = kind === 'title-data' ? data.data : data;
  // A copy of the values as loaded; the change marks and saveKv compare the fields against it.
  kvState[kind] = { original: { ...map } };
  const rows = form.querySelector('.kv-rows');
  rows.replaceChildren();
  for (const key of Object.keys(map).sort()) addKvRow(kind, rows, key, map[key]);
}

/**
 * Adds the label and the field for one key and returns the textarea, so that wireKv can fill in a
 * new key's value.
 */
function addKvRow(kind, rows, key, value) {
  const hintOf = rules.integerTitleKeys.includes(key) ? '整数' : rules.monthTitleKeys.includes(key) ? '月（2026年1月）' : '';
  // The height follows the number of lines, from 1 to 4: a value of six lines gets 4 rows and
  // scrolls.
  const input = el('textarea', { name: key, rows: String(Math.min(4, Math.max(1, value.split('\n').length))), 'aria-label': key, spellcheck: 'false' });
  input.value = value;
  const hint = el('div', { class: 'hint' });
  input.addEventListener('input', () => {
    const problem = checkValue(kind, key, input.value);
    hint.textContent = problem;
    input.classList.toggle('invalid', !!problem);
    // A key added by hand has no original, and undefined differs from any string, so its field
    // counts as changed even when empty.
    input.classList.toggle('changed', kvState[kind].original[key] !== input.value);
  });
  rows.append(el('div', { class: 'key' }, key, hintOf ? el('small', {}, hintOf) : null), el('div', {}, input, hint));
  return input;
}

async function saveKv(kind, form, ev) {
  ev.preventDefault();
  const changes = {};
  let bad = 0;
  // Every field is checked, even an unchanged one, and a single problem holds back the whole save.
  // Just the values that differ from the loaded ones are sent.
  for (const input of form.querySelectorAll('.kv-rows textarea')) {
    const problem = checkValue(kind, input.name, input.value);
    if (problem) bad++;
    if (kvState[kind].original[input.name] !== input.value) changes[input.name] = input.value;
  }
  if (bad) { toast('赤い項目を直してから保存して下さい。', true); return; }
  if (Object.keys(changes).length === 0) { toast('変更はありません。'); return; }
  // Reloading after the save makes the stored values the new originals and clears the change
  // marks.
  if (await attempt(() => api('/' + kind, 'PUT', changes), Object.keys(changes).length + ' 項目を保存しました。')) loadKv(kind, form);
}

/**
 * Called once per form at page load. The listeners sit on the form and its buttons, not on the
 * rows, so they outlast the redraws in loadKv.
 */
function wireKv(kind, form, reload) {
  form.addEventListener('submit', ev => saveKv(kind, form, ev));
  $(reload).addEventListener('click', () => loadKv(kind, form));
  form.querySelector('.add-key').addEventListener('click', () => {
    const k = form.querySelector('.new-key'), v = form.querySelector('.new-value');
    const key = k.value.trim();
    // Refuses an empty key or one that already has a field. CSS.escape keeps a key with quotes or
    // backslashes from breaking the selector.
    if (!key || form.querySelector(`textarea[name="${CSS.escape(key)}"]`)) { k.classList.add('invalid'); return; }
    k.classList.remove('invalid');
    // The new row exists just in the page until the form is saved.
    const input = addKvRow(kind, form.querySelector('.kv-rows'), key, '');
    input.value = v.value;
    // Setting a value from script fires no input event, so one is sent by hand to run the check
    // and the change mark.
    input.dispatchEvent(new Event('input'));
    k.value = ''; v.value = '';
  });
}

// ---- microblog posts and the retention sweep ------------------------------------------------

const thumbs = [];
async function loadMicroblog() {
  let rows;
  // Calls api directly because attempt would show a 404 as an error toast and hide the status from
  // this code.
  try { rows = await api('/microblog/posts?limit=100'); }
  catch (e) {
    // A server without the posting service has no such route: say so in the table, not as an error.
    if (e.status === 404) { fill($('#microblog-table tbody'), [], 4, 'このサーバーでは投稿サービスが動いていません。'); return; }
    toast(e.message || String(e), true);
    return;
  }
  if (!rows) return;
  // splice(0) empties the list and returns the old object URLs. Each keeps its picture in memory
  // until it is revoked.
  for (const u of thumbs.splice(0)) URL.revokeObjectURL(u);
  // Takes a bare array or an object with the rows in items or posts.
  const list = Array.isArray(rows) ? rows : (rows.items || rows.posts || []);
  fill($('#microblog-table tbody'), list.map(m => {
    const images = el('div', { class: 'thumbs' });
    // Not awaited: the table appears at once and each picture is added when it arrives.
    for (const id of m.mediaIds || []) loadThumb(id, images);
    return el('tr', {}, el('td', {}, fmtTime(m.createdAt)), el('td', {}, m.screenName || ''),
      el('td', { class: 'pre' }, m.text || ''), el('td', {}, images));
  }), 4, '投稿はまだありません。');
}

async function loadThumb(id, into) {
  try {
    // An img element cannot send the key header, so the picture is fetched here and shown through
    // an object URL. api does not fit either, as it reads the answer as text.
    const r = await fetch(`${API}/microblog/media/${encodeURIComponent(id)}`, { headers: { 'X-Operator-Key': sessionStorage.getItem(KEY_STORE) || '' } });
    if (!r.ok) return;
    const url = URL.createObjectURL(await r.blob());
    thumbs.push(url);
    into.append(el('img', { src: url, alt: '添付画像 ' + id, class: 'thumb' }));
  } catch { /* a missing picture leaves its cell empty */ }
}

async function expireMicroblog() {
  if (!confirm('投稿サービスへのログインをすべて失効させます。よろしいですか？')) return;
  const r = await attempt(() => api('/microblog/tokens/expire', 'POST'));
  if (r) toast(`${r.expired ?? 0} 件のログインを失効させました。`);
}

async function sweepRetention() {
  if (!confirm('保存期間を過ぎた記録を今すぐ削除します。よろしいですか？')) return;
  const r = await attempt(() => api('/retention/sweep', 'POST'));
  // The answer maps names to counts and is joined into one line, each name followed by its number.
  if (r) toast('削除した行: ' + Object.entries(r).map(([k, v]) => `${k} ${v}`).join('、'));
}

// ---- SMS, chat reports, audit -------------------------------------------------------------

async function loadSms() {
  const rows = await attempt(() => api('/sms-outbox'));
  if (!rows) return;
  // reverse works in place, so it is applied to a copy; the last entry of the answer comes first
  // in the table.
  fill($('#sms-table tbody'), rows.slice().reverse().map(m => el('tr', {}, el('td', {}, fmtTime(m.createdAt)),
    el('td', { class: 'mono' }, m.phoneNumber), el('td', {}, m.message))), 3, '送信待ちのSMSはありません。');
}

async function loadChat() {
  let rows;
  try {
    // The server's rules may name another path for the reports; the fixed one is the fallback.
    // hideMessage picks its path in the same way.
    rows = await api(rules.chatReports || '/chat/reports');
  } catch (e) {
    $('#chat-note').textContent = e.status === 404 ? 'このサーバーにはチャットの通報窓口がまだありません。' : e.message;
    fill($('#chat-table tbody'), [], 5, '—');
    return;
  }
  $('#chat-note').textContent = '';
  const list = Array.isArray(rows) ? rows : (rows.items || []);
  // The report count uses ?? so that 0 is shown as 0; the text fields use || and also pass over
  // empty strings. A message already hidden gets a chip in place of the button.
  fill($('#chat-table tbody'), list.map(m => el('tr', {}, el('td', {}, fmtTime(m.createdAt)), el('td', {}, m.name || m.playerId || ''),
    el('td', {}, m.text || m.message || ''), el('td', { class: 'num' }, m.reports ?? m.reportCount ?? ''),
    el('td', {}, m.hidden ? el('span', { class: 'chip rejected' }, '非表示')
      : el('button', { type: 'button', class: 'small danger', onclick: () => hideMessage(m) }, '非表示にする')))), 5, '通報されたメッセージはありません。');
}

async function hideMessage(m) {
  // The id is encoded before it goes into the {id} place, so a slash in it cannot change the path.
  const path = (rules.chatHide || '/chat/messages/{id}/hide').replace('{id}', encodeURIComponent(m.id));
  if (await attempt(() => api(path, 'POST', {}), 'メッセージを非表示にしました。')) loadChat();
}

const auditState = { page: 0, pageSize: 30 };
async function loadAudit() {
  const a = await attempt(() => api(`/audit?page=${auditState.page}&pageSize=${auditState.pageSize}`));
  if (!a) return;
  // Same page arithmetic as in loadPayouts: 61 entries at 30 a page make 3 pages.
  const pages = Math.max(1, Math.ceil(a.total / a.pageSize));
  $('#audit-page').textContent = (a.page + 1) + ' / ' + pages + ' ページ';
  $('#audit-prev').disabled = a.page <= 0;
  $('#audit-next').disabled = a.page + 1 >= pages;
  // Operations answered with a status below 400 use the chip style of paid requests, the others
  // that of rejected ones.
  fill($('#audit-table tbody'), a.items.map(r => el('tr', {}, el('td', {}, fmtTime(r.createdAt)), el('td', {}, r.action),
    el('td', { class: 'mono' }, r.target), el('td', { class: 'mono' }, r.detail),
    el('td', {}, el('span', { class: 'chip ' + (r.status < 400 ? 'paid' : 'rejected') }, r.status)))), 5, '操作の記録はありません。');
}

// ---- wiring ------------------------------------------------------------------------------

document.addEventListener('DOMContentLoaded', () => {
  // Cancels the browser's own form submission, which would reload the page before login could run.
  $('#login-form').addEventListener('submit', ev => { ev.preventDefault(); login($('#key').value); });
  // Wrapped so that the click event is not passed to logout as its reason.
  $('#logout').addEventListener('click', () => logout());
  for (const b of document.querySelectorAll('#tabs button')) b.addEventListener('click', () => showTab(b.dataset.tab));

  loaders.payouts = loadPayouts;
  // Back to the first page, as on a filter change below: the old page number may lie past the end
  // of the new result.
  $('#payout-refresh').addEventListener('click', () => { payoutState.page = 0; loadPayouts(); });
  for (const id of ['#payout-status', '#payout-kind']) $(id).addEventListener('change', () => { payoutState.page = 0; loadPayouts(); });
  // The page number is not checked here; loadPayouts disables the button at either end of the
  // list.
  $('#payout-prev').addEventListener('click', () => { payoutState.page--; loadPayouts(); });
  $('#payout-next').addEventListener('click', () => { payoutState.page++; loadPayouts(); });

  // Filled in before the tab can open, because both the ticket list and the draw read the month
  // from this field.
  $('#lottery-month').value = previousMonthLabel();
  // Opening the tab loads the tickets and the draws separately, so an invalid month stops just the
  // tickets.
  loaders.lottery = () => { loadTickets(); loadDraws(); };
  $('#lottery-tickets').addEventListener('click', loadTickets);
  $('#lottery-draw').addEventListener('click', draw);

  loaders.accounts = loadAccount;
  $('#account-form').addEventListener('submit', ev => { ev.preventDefault(); loadAccount(); });
  $('#adjust-form').addEventListener('submit', adjust);
  $('#grant-form').addEventListener('submit', grant);
  $('#account-unlink').addEventListener('click', unlinkPhone);

  loaders.charts = loadCharts;
  $('#chart-refresh').addEventListener('click', loadCharts);
  $('#chart-days').addEventListener('change', loadCharts);

  // These loaders are wrapped because showTab calls them without arguments, while loadKv needs the
  // kind and its form.
  loaders['title-data'] = () => loadKv('title-data', $('#title-form'));
  loaders['remote-config'] = () => loadKv('remote-config', $('#remote-form'));
  wireKv('title-data', $('#title-form'), '#title-reload');
  wireKv('remote-config', $('#remote-form'), '#remote-reload');

  loaders.sms = loadSms;
  $('#sms-refresh').addEventListener('click', loadSms);
  loaders.chat = loadChat;
  $('#chat-refresh').addEventListener('click', loadChat);
  loaders.microblog = loadMicroblog;
  $('#microblog-refresh').addEventListener('click', loadMicroblog);
  $('#microblog-expire').addEventListener('click', expireMicroblog);
  $('#retention-sweep').addEventListener('click', sweepRetention);
  loaders.audit = loadAudit;
  $('#audit-refresh').addEventListener('click', loadAudit);
  $('#audit-prev').addEventListener('click', () => { auditState.page--; loadAudit(); });
  $('#audit-next').addEventListener('click', () => { auditState.page++; loadAudit(); });

  const saved = sessionStorage.getItem(KEY_STORE);
  // A key kept from before a page reload goes through login again, so one the server no longer
  // accepts is removed from storage.
  if (saved) login(saved);
});
