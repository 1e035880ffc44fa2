// The page's own script: it hosts the client. It pumps the client's frames, keeps the device id and the client's
// preferences in the browser's storage, answers the client's bridge calls ("CallNative_...") as a page of its own
// with no social service behind it, and tells the client when the page gains focus.

const deviceIdKey = "karnholt.deviceId";
const receiver = "NativeWebGLManager";
let send = null;
let status = null;

function deviceId() {
  let id = localStorage.getItem(deviceIdKey);
  if (!id) {
    id = crypto.randomUUID().replaceAll("-", "");
    localStorage.setItem(deviceIdKey, id);
  }
  return id;
}

// Answers arrive later, never inside the call, as a host's would.
function answer(handler, argument) {
  setTimeout(() => send(receiver, handler, argument), 0);
}

// No social service hosts this page: friend lists are empty, nothing is sent, posts stay here.
const bridge = {
  CallNative_VKGetPhotoUploadServer: () => answer("OnVKPhotoUploadServerGetted", ""),
  CallNative_VKRequestFriendsList: () => answer("OnVKRequestFriendList", '{"items":[]}'),
  CallNative_FBRequestFriendsList: () => answer("OnFBRequestFriendList", '{"data":[]}'),
  CallNative_VKRequestFriend: () => answer("OnVKRequestFriendResult", "0"),
  CallNative_FBRequestFriend: () => answer("OnFBRequestFriendResult", "0"),
};

export function callPage(name, args) {
  const call = Object.hasOwn(bridge, name) ? bridge[name] : null;
  if (call) {
    call(...args);
  } else {
    console.info("page call " + name, args);
  }
}

export async function readHostConfig() {
  const response = await fetch("host.json", { cache: "no-store" });
  return response.ok ? await response.text() : "";
}

export function storageGet(key) {
  return localStorage.getItem(key);
}

export function storageSet(key, value) {
  localStorage.setItem(key, value);
}

export function setStatus(json) {
  status = JSON.parse(json);
  window.karnholt.status = status;
  if (status.lobbyFrame !== null && window.karnholt.lobbyAtMs === null) window.karnholt.lobbyAtMs = performance.now();
}

export function log(level, message) {
  const method = level === 0 || level === 1 || level === 4 ? "error" : level === 2 ? "warn" : "info";
  console[method](message);
}

// ---- Drawing: the client's recording of each frame (Engine.Rendering.DrawOp), replayed on the canvas. ----

const fontFamily = "KarnholtSans";
// What a recording names by id: its texts, the images whose pixels came apart, and their tinted copies.
function newLibrary() {
  return { texts: new Map(), images: new Map(), tinted: new Map() };
}
const client = newLibrary();
const maxTinted = 512;
let completeRequested = false;
let pendingPicture = null;
const frameCosts = [];

export async function loadFont(view) {
  const face = new FontFace(fontFamily, view.slice());
  await face.load();
  document.fonts.add(face);
}

export function defineImage(id, width, height, view) {
  addImage(client, id, width, height, new Uint8ClampedArray(view.slice()));
}

function addImage(library, id, width, height, pixels) {
  const canvas = document.createElement("canvas");
  canvas.width = width;
  canvas.height = height;
  canvas.getContext("2d").putImageData(new ImageData(pixels, width, height), 0, 0);
  library.images.set(id, { canvas, pixels, width, height });
}

export function takeCompleteFrameRequest() {
  const asked = completeRequested;
  completeRequested = false;
  return asked;
}

function byte(c) { return Math.round(Math.min(Math.max(c, 0), 1) * 255); }
function style(r, g, b, a) { return "rgba(" + byte(r) + "," + byte(g) + "," + byte(b) + "," + byte(a) / 255 + ")"; }

// The image's colours multiplied by the tint, made once per image and tint.
function tint(library, id, r, g, b) {
  const image = library.images.get(id);
  if (!image || (r >= 1 && g >= 1 && b >= 1)) return image ? image.canvas : null;
  const key = id + "|" + byte(r) + "," + byte(g) + "," + byte(b);
  let canvas = library.tinted.get(key);
  if (!canvas) {
    if (library.tinted.size >= maxTinted) library.tinted.clear();
    const pixels = new Uint8ClampedArray(image.pixels);
    for (let i = 0; i < pixels.length; i += 4) {
      pixels[i] = pixels[i] * byte(r) / 255;
      pixels[i + 1] = pixels[i + 1] * byte(g) / 255;
      pixels[i + 2] = pixels[i + 2] * byte(b) / 255;
    }
    canvas = document.createElement("canvas");
    canvas.width = image.width;
    canvas.height = image.height;
    canvas.getContext("2d").putImageData(new ImageData(pixels, image.width, image.height), 0, 0);
    library.tinted.set(key, canvas);
  }
  return canvas;
}

function paint(ctx, v, i) {
  const r = v[i], g = v[i + 1], b = v[i + 2], a = v[i + 3], width = v[i + 4];
  if (width > 0) {
    ctx.strokeStyle = style(r, g, b, a);
    ctx.lineWidth = width;
    ctx.stroke();
  } else {
    ctx.fillStyle = style(r, g, b, a);
    ctx.fill();
  }
}

// Corners keep their texel size (scaled down together when the rectangle is smaller than both), edges and middle stretch.
function sliced(ctx, source, w, h, left, top, right, bottom, x, y, dw, dh) {
  const sx = [0, left, w - right, w], sy = [0, top, h - bottom, h];
  const kx = left + right > dw ? dw / (left + right) : 1, ky = top + bottom > dh ? dh / (top + bottom) : 1;
  const dx = [x, x + left * kx, x + dw - right * kx, x + dw], dy = [y, y + top * ky, y + dh - bottom * ky, y + dh];
  for (let row = 0; row < 3; row++) {
    for (let col = 0; col < 3; col++) {
      const sw = sx[col + 1] - sx[col], sh = sy[row + 1] - sy[row], tw = dx[col + 1] - dx[col], th = dy[row + 1] - dy[row];
      if (sw > 0 && sh > 0 && tw > 0 && th > 0) ctx.drawImage(source, sx[col], sy[row], sw, sh, dx[col], dy[row], tw, th);
    }
  }
}

function replay(ctx, v, library) {
  const canvas = ctx.canvas;
  ctx.save();
  ctx.setTransform(1, 0, 0, 1, 0, 0);
  ctx.imageSmoothingEnabled = true;
  ctx.imageSmoothingQuality = "low";
  ctx.lineCap = "round";
  ctx.lineJoin = "miter";
  ctx.fontKerning = "none";
  ctx.textBaseline = "alphabetic";
  let i = 0;
  while (i < v.length) {
    const op = v[i];
    switch (op) {
      case 1: { // define text
        const id = v[i + 1], length = v[i + 2];
        let text = "";
        for (let k = 0; k < length; k++) text += String.fromCharCode(v[i + 3 + k]);
        library.texts.set(id, text);
        i += 3 + length;
        break;
      }
      case 2: i += 5; break; // define image: its pixels came through defineImage
      case 3: // clear
        ctx.save();
        ctx.setTransform(1, 0, 0, 1, 0, 0);
        ctx.fillStyle = style(v[i + 1], v[i + 2], v[i + 3], 1);
        ctx.fillRect(0, 0, canvas.width, canvas.height);
        ctx.restore();
        i += 4;
        break;
      case 4: ctx.save(); i += 1; break;
      case 5: ctx.restore(); i += 1; break;
      case 6: ctx.setTransform(v[i + 1], v[i + 2], v[i + 3], v[i + 4], v[i + 5], v[i + 6]); i += 7; break;
      case 7: ctx.transform(v[i + 1], v[i + 2], v[i + 3], v[i + 4], v[i + 5], v[i + 6]); i += 7; break;
      case 8: ctx.beginPath(); ctx.rect(v[i + 1], v[i + 2], v[i + 3], v[i + 4]); ctx.clip(); i += 5; break;
      case 9: ctx.beginPath(); ctx.rect(v[i + 1], v[i + 2], v[i + 3], v[i + 4]); paint(ctx, v, i + 5); i += 10; break;
      case 10: ctx.beginPath(); ctx.roundRect(v[i + 1], v[i + 2], v[i + 3], v[i + 4], Math.max(0, v[i + 5])); paint(ctx, v, i + 6); i += 11; break;
      case 11: ctx.beginPath(); ctx.arc(v[i + 1], v[i + 2], Math.max(0, v[i + 3]), 0, 2 * Math.PI); paint(ctx, v, i + 4); i += 9; break;
      case 12: ctx.beginPath(); ctx.moveTo(v[i + 1], v[i + 2]); ctx.lineTo(v[i + 3], v[i + 4]); paint(ctx, v, i + 5); i += 10; break;
      case 13: {
        const count = v[i + 1];
        ctx.beginPath();
        for (let k = 0; k < count; k++) {
          const x = v[i + 2 + 2 * k], y = v[i + 3 + 2 * k];
          if (k === 0) ctx.moveTo(x, y); else ctx.lineTo(x, y);
        }
        ctx.closePath();
        paint(ctx, v, i + 2 + 2 * count);
        i += 7 + 2 * count;
        break;
      }
      case 14: { // text
        const text = library.texts.get(v[i + 1]) ?? "";
        const x = v[i + 2], y = v[i + 3], size = v[i + 4], align = v[i + 5];
        const r = v[i + 6], g = v[i + 7], b = v[i + 8], a = v[i + 9], width = v[i + 10];
        ctx.font = size + "px " + fontFamily;
        ctx.textAlign = align === 0 ? "left" : align === 2 ? "right" : "center";
        if (width > 0) {
          ctx.save();
          ctx.lineJoin = "round";
          ctx.lineCap = "butt";
          ctx.lineWidth = width;
          ctx.strokeStyle = style(r, g, b, a);
          ctx.strokeText(text, x, y);
          ctx.restore();
        } else {
          ctx.fillStyle = style(r, g, b, a);
          ctx.fillText(text, x, y);
        }
        i += 11;
        break;
      }
      case 15: { // image
        const source = tint(library, v[i + 1], v[i + 6], v[i + 7], v[i + 8]);
        if (source) {
          ctx.globalAlpha = byte(v[i + 9]) / 255;
          ctx.drawImage(source, v[i + 2], v[i + 3], v[i + 4], v[i + 5]);
          ctx.globalAlpha = 1;
        }
        i += 10;
        break;
      }
      case 16: { // sliced image
        const image = library.images.get(v[i + 1]);
        const source = tint(library, v[i + 1], v[i + 11], v[i + 12], v[i + 13]);
        if (image && source) {
          const tpu = v[i + 6];
          ctx.save();
          ctx.globalAlpha = byte(v[i + 14]) / 255;
          ctx.scale(1 / tpu, 1 / tpu);
          sliced(ctx, source, image.width, image.height, v[i + 2], v[i + 3], v[i + 4], v[i + 5], v[i + 7] * tpu, v[i + 8] * tpu, v[i + 9] * tpu, v[i + 10] * tpu);
          ctx.restore();
        }
        i += 15;
        break;
      }
      default:
        ctx.restore();
        throw new Error("unknown drawing operation " + op + " at " + i);
    }
  }
  ctx.restore();
}

export function draw(view) {
  const bytes = view.slice();
  const values = new Float32Array(bytes.buffer, bytes.byteOffset, bytes.length / 4);
  const canvas = document.getElementById("screen");
  replay(canvas.getContext("2d"), values, client);
  if (pendingPicture && pendingPicture.asked) {
    const resolve = pendingPicture.resolve;
    pendingPicture = null;
    resolve({ recording: toBase64(bytes), png: capturePng() });
  }
}

function fromBase64(text) {
  const raw = atob(text);
  const bytes = new Uint8Array(raw.length);
  for (let i = 0; i < raw.length; i++) bytes[i] = raw.charCodeAt(i);
  return bytes;
}

// Replays a complete recording made elsewhere on a canvas of its own, with its images given alongside
// ([{ id, width, height, rgba }], base64): for a test that draws every operation both here and with Skia.
function replayApart(recording, width, height, given) {
  const library = newLibrary();
  for (const image of given) addImage(library, image.id, image.width, image.height, new Uint8ClampedArray(fromBase64(image.rgba)));
  const canvas = document.createElement("canvas");
  canvas.width = width;
  canvas.height = height;
  const bytes = fromBase64(recording);
  replay(canvas.getContext("2d"), new Float32Array(bytes.buffer, 0, bytes.length / 4), library);
  const url = canvas.toDataURL("image/png");
  return url.substring(url.indexOf(",") + 1);
}

function toBase64(bytes) {
  let text = "";
  for (let i = 0; i < bytes.length; i += 0x8000) text += String.fromCharCode.apply(null, bytes.subarray(i, i + 0x8000));
  return btoa(text);
}

// The next frame, recorded complete, with the canvas as it drew it: for a test that draws the same frame elsewhere.
function captureFrame() {
  return new Promise((resolve) => {
    completeRequested = true;
    pendingPicture = { resolve, asked: true };
  });
}

export function capturePng() {
  const url = document.getElementById("screen").toDataURL("image/png");
  return url.substring(url.indexOf(",") + 1);
}

// The keyboard and the pointer since the last frame, as the client reads them (PageInput): "d CODE" and "u CODE" for a
// key by its place on the keyboard, "p X Y" for the pointer held at a point of the canvas in its pixels from the bottom
// left, "r" for its release.
const input = [];
let pointerDown = false;

export function inputCount() {
  return input.length;
}

export function takeInput() {
  return input.splice(0, input.length);
}

function canvasPoint(canvas, e) {
  const box = canvas.getBoundingClientRect();
  const x = (e.clientX - box.left) * canvas.width / box.width;
  const y = (e.clientY - box.top) * canvas.height / box.height;
  return "p " + x.toFixed(1) + " " + (canvas.height - y).toFixed(1);
}

function listen() {
  window.addEventListener("keydown", (e) => {
    if (!e.repeat) input.push("d " + e.code);
    if (e.code === "Space" || e.code.startsWith("Arrow")) e.preventDefault();
  });
  window.addEventListener("keyup", (e) => input.push("u " + e.code));
  // A key held while the page loses focus would never come up.
  window.addEventListener("blur", () => input.push("u Space", "u KeyW", "u KeyA", "u KeyS", "u KeyD", "u ArrowUp", "u ArrowDown", "u ArrowLeft", "u ArrowRight"));
  const canvas = document.getElementById("screen");
  canvas.addEventListener("pointerdown", (e) => {
    pointerDown = true;
    canvas.setPointerCapture(e.pointerId);
    input.push(canvasPoint(canvas, e));
  });
  canvas.addEventListener("pointermove", (e) => { if (pointerDown) input.push(canvasPoint(canvas, e)); });
  const up = () => { if (pointerDown) { pointerDown = false; input.push("r"); } };
  canvas.addEventListener("pointerup", up);
  canvas.addEventListener("pointercancel", up);
}

export function start(sendMessage, frame) {
  window.karnholt.startedAtMs = performance.now();
  send = sendMessage;
  send(receiver, "OnUIDGettedStandalone", deviceId());
  window.addEventListener("focus", () => send(receiver, "OnWebPageFocused", ""));
  window.addEventListener("blur", () => send(receiver, "OnWebPageBlured", ""));
  listen();
  let last = 0;
  const step = (now) => {
    const started = performance.now();
    frame(last === 0 ? 1 / 60 : (now - last) / 1000);
    frameCosts.push(performance.now() - started);
    if (frameCosts.length > 120) frameCosts.shift();
    last = now;
    requestAnimationFrame(step);
  };
  requestAnimationFrame(step);
}

// What a watcher of the page reads: the client's state, the cost of a frame (run, record and replay; the mean of the
// last 120, in ms), when the client's first frame was asked for and when the lobby was first reached (ms since the
// page's start), and a picture of a frame.
window.karnholt = {
  status: null,
  startedAtMs: null,
  lobbyAtMs: null,
  frameMs: () => frameCosts.length === 0 ? null : frameCosts.reduce((a, b) => a + b, 0) / frameCosts.length,
  captureFrame,
  replayApart,
};
